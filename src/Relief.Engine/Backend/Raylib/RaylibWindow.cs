using Raylib_cs;
using Relief.Engine.Core;
using Relief.Engine.Hosting;
using RL = Raylib_cs.Raylib;

namespace Relief.Engine.Backend.Raylib;

/// <summary>The native window: owns the Raylib device and feeds the frame loop at the display's pace.</summary>
internal sealed class RaylibWindow
{
    private bool _open;
    private readonly string? _inputProblem;

    public RaylibWindow(int width, int height, EngineOptions options)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        RL.InitWindow(width, height, options.WindowTitle);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        _open = true;
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(options.TargetFps);
        Graphics.LoadDefaults();
        _inputProblem = Input.ListenToDevices();
    }

    public RaylibGraphics Graphics { get; } = new();
    public RaylibInput Input { get; } = new();

    public int Run(EngineContext ctx, EngineOptions options)
    {
        if (_inputProblem is not null)
            ctx.Log.Write($"window input read once per frame ({_inputProblem}): quick clicks and key taps may be lost");
        var frames = 0;
        var lastFrame = options.MaxFrames > 0 && options.ScreenshotPath is not null;
        while (!RL.WindowShouldClose() && !ctx.Platform.QuitRequested)
        {
            if (ctx.Input.GetKeyDown(InputSystem.KeyCode.F9))
                RL.SetWindowSize(RL.GetScreenHeight(), RL.GetScreenWidth());
            frames++;
            if (lastFrame && frames == options.MaxFrames)
            {
                var path = options.ScreenshotPath!;
                ctx.FrameCapture = g =>
                {
                    if (!g.SaveScreenshot(path)) ctx.Log.Write($"screenshot not saved: {path}");
                };
            }
            FrameLoop.Run(ctx, RL.GetFrameTime() is > 0f and var dt ? dt : 1f / options.TargetFps, Input, Graphics);
            if (options.MaxFrames > 0 && frames >= options.MaxFrames) break;
        }
        return 0;
    }

    public void Close()
    {
        if (!_open) return;
        _open = false;
        Graphics.Unload();
        RL.CloseWindow();
    }
}
