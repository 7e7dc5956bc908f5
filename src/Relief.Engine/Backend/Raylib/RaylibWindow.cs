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

    // The size asked for, in the current orientation; the window may be smaller on a small screen. Turning swaps
    // this, so that turning twice gives back the size the user asked for.
    private (int width, int height) _asked;
    private (int width, int height) _fitted;

    public RaylibWindow(int width, int height, EngineOptions options)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        RL.InitWindow(width, height, options.WindowTitle);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        _open = true;
        RL.SetExitKey(KeyboardKey.Null);
        _asked = (width, height);
        _fitted = (width, height);
        FitToScreen();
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
            if (ctx.Input.GetKeyDown(InputSystem.KeyCode.F9)) Turn();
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

    /// <summary>The size the window opened at, which the frame loop's screen starts from.</summary>
    public (int width, int height) Size => _fitted;

    /// <summary>Swaps width and height (a window the user resized turns from its own size), fitted to the screen.</summary>
    private void Turn()
    {
        var current = (RL.GetScreenWidth(), RL.GetScreenHeight());
        if (current != _fitted) _asked = current;
        _asked = (_asked.height, _asked.width);
        FitToScreen();
    }

    /// <summary>Fits the asked size to the screen the window is on and centres the window there when it had to shrink.</summary>
    private void FitToScreen()
    {
        var monitor = RL.GetCurrentMonitor();
        var (screenWidth, screenHeight) = (RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        var fitted = WindowFit.Fit(_asked.width, _asked.height, screenWidth, screenHeight);
        if (fitted != (RL.GetScreenWidth(), RL.GetScreenHeight())) RL.SetWindowSize(fitted.width, fitted.height);
        var origin = RL.GetMonitorPosition(monitor);
        if (fitted != _asked)
            RL.SetWindowPosition((int)origin.X + (screenWidth - fitted.width) / 2, (int)origin.Y + (screenHeight - fitted.height) / 2);
        else
        {
            var at = RL.GetWindowPosition();
            var kept = WindowFit.KeepOnScreen((int)at.X, (int)at.Y, fitted.width, fitted.height, (int)origin.X, (int)origin.Y, screenWidth, screenHeight);
            if (kept != ((int)at.X, (int)at.Y)) RL.SetWindowPosition(kept.x, kept.y);
        }
        _fitted = fitted;
    }

    public void Close()
    {
        if (!_open) return;
        _open = false;
        Graphics.Unload();
        RL.CloseWindow();
    }
}
