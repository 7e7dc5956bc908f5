using System.Diagnostics;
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
        // The loop paces itself (Run): its wait between frames runs the work that lands meanwhile.
        RL.SetTargetFPS(0);
        Graphics.LoadDefaults();
        _inputProblem = Input.ListenToDevices();
    }

    public RaylibGraphics Graphics { get; } = new();
    public RaylibInput Input { get; } = new();

    public int Run(EngineContext ctx, EngineOptions options)
    {
        var samples = Graphics.WindowSamples();
        ctx.Log.Write(samples > 1 ? $"window: {samples}x multisampling" : "window: no multisampling on this device");
        if (_inputProblem is not null)
            ctx.Log.Write($"window input read once per frame ({_inputProblem}): quick clicks and key taps may be lost");
        var frames = 0;
        var lastFrame = options.MaxFrames > 0 && options.ScreenshotPath is not null;
        var fps = Math.Max(1, options.TargetFps);
        var period = Stopwatch.Frequency / fps;
        var frameStart = Stopwatch.GetTimestamp();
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
            var now = Stopwatch.GetTimestamp();
            var dt = frames == 1 ? 1f / fps : (float)((double)(now - frameStart) / Stopwatch.Frequency);
            frameStart = now;
            FrameLoop.Run(ctx, dt, Input, Graphics);
            if (options.MaxFrames > 0 && frames >= options.MaxFrames) break;
            // Like a target frame rate, measured from this frame's start: a frame that took longer (or a swap
            // that waited for the display) is not made up for.
            ctx.MainThread.PumpUntil(frameStart + period);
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
