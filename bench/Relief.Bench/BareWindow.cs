using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Relief.Bench;

/// <summary>
/// The memory baseline: a bare Raylib-cs window of the viewer's size and flags, clearing and presenting
/// <c>frames</c> frames, with nothing of the engine loaded.
/// </summary>
public static class BareWindow
{
    public const string Command = "bare-window";

    public static int Run(int frames)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        RL.InitWindow(1280, 720, "bare");
        if (!RL.IsWindowReady()) return 1;
        RL.SetTargetFPS(60);
        for (var i = 0; i < frames && !RL.WindowShouldClose(); i++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(Color.DarkGray);
            RL.DrawText("bare", 20, 20, 20, Color.White);
            RL.EndDrawing();
        }
        RL.CloseWindow();
        return 0;
    }
}
