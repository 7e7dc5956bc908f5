using Relief.Engine.Backend;
using Relief.Engine.Backend.Raylib;
using Relief.Engine.Core;
using Relief.Engine.InputSystem;
using Relief.Engine.Platform;

namespace Relief.Engine.Hosting;

/// <summary>
/// Runs the engine: headless, one <see cref="Step"/> per frame with injected input (tests), or in a window at
/// the display's pace (<see cref="RunWindow"/>). Both run the same frame loop.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly string? _tempRoot;
    private readonly IGraphicsBackend _graphics;
    private readonly IInputSource _inputSource;
    private bool _disposed;

    private EngineHost(EngineContext context, IGraphicsBackend graphics, IInputSource input, string? tempRoot)
    {
        Context = context;
        context.Graphics = graphics;
        _graphics = graphics;
        _inputSource = input;
        _tempRoot = tempRoot;
    }

    public EngineContext Context { get; }
    public LogSink Log => Context.Log;
    public IGraphicsBackend Graphics => _graphics;

    /// <summary>Injected touches, keys and text of a headless host.</summary>
    public HeadlessInput Input => _inputSource as HeadlessInput
                                  ?? throw new InvalidOperationException("a window host reads its own devices");

    public PlatformServices Platform => Context.Platform;

    /// <summary>A host without a window. Its folders live in a fresh temporary root unless options give them.</summary>
    public static EngineHost CreateHeadless(int width, int height, EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        string? temp = null;
        var paths = options.Paths;
        if (paths is null)
        {
            temp = Path.Combine(Path.GetTempPath(), "relief-host-" + Guid.NewGuid().ToString("N"));
            paths = EnginePaths.Under(temp);
        }
        var ctx = new EngineContext(paths, new LogSink(paths.LogFile, options.EchoFrom), new PlatformServices(headless: true));
        ctx.Screen.Resize(width, height);
        ctx.MakeCurrent();
        ctx.MainThread.BindToCurrentThread();
        return new EngineHost(ctx, new NullGraphicsBackend(), new HeadlessInput(), temp);
    }

    /// <summary>Advances one frame of <paramref name="seconds"/>.</summary>
    public void Step(float seconds = 1f / 60)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Context.MakeCurrent();
        FrameLoop.Run(Context, seconds, _inputSource, _graphics);
    }

    /// <summary>
    /// The window's wait between frames, for <paramref name="duration"/>: web request completions and async
    /// continuations run as they arrive, and the tasks waiting on a finished request resume at once.
    /// </summary>
    public void Idle(TimeSpan duration)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Context.MakeCurrent();
        Context.MainThread.BindToCurrentThread();
        Context.MainThread.PumpUntil(System.Diagnostics.Stopwatch.GetTimestamp() +
                                     (long)(duration.TotalSeconds * System.Diagnostics.Stopwatch.Frequency));
    }

    /// <summary>Advances <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public void Run(int frames, float seconds = 1f / 60)
    {
        for (var i = 0; i < frames; i++) Step(seconds);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float seconds = 1f / 60)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(seconds);
        }
        return condition();
    }

    /// <summary>Loads a registered scene at once (outside a frame).</summary>
    public void LoadScene(string name)
    {
        Context.MakeCurrent();
        if (!Context.Scenes.Exists(name)) throw new ArgumentException($"scene '{name}' is not registered");
        Context.Scenes.LoadNow(name);
    }

    /// <summary>Turns or resizes the "device"; effective at once.</summary>
    public void SetScreenSize(int width, int height) => Context.Screen.Resize(width, height);

    /// <summary>
    /// Opens a window and runs the frame loop until the window closes, the app quits, or
    /// <see cref="EngineOptions.MaxFrames"/> frames have run. <paramref name="setup"/> runs first, with the engine
    /// current (register scenes and load the first one there). F9 turns the window (swaps width and height).
    /// </summary>
    public static int RunWindow(int width, int height, EngineOptions options, Action<EngineHost> setup)
    {
        var previousContext = SynchronizationContext.Current;
        var paths = options.Paths ?? EnginePaths.ForUser(options.AppName);
        var ctx = new EngineContext(paths, new LogSink(paths.LogFile, options.EchoFrom), new PlatformServices(headless: false));
        ctx.MakeCurrent();
        var window = new RaylibWindow(width, height, options);
        using var signals = new QuitSignals(ctx.Platform);
        using var host = new EngineHost(ctx, window.Graphics, window.Input, null);
        try
        {
            ctx.Screen.Resize(window.Size.width, window.Size.height);
            setup(host);
            return window.Run(ctx, options);
        }
        finally
        {
            window.Close();
            // Continuations after the loop must not wait for a pump that no longer runs.
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Context.MakeCurrent();
        Context.Scenes.DestroyEverything();
        Context.DisposeServices();
        Context.Settings.Save();
        Context.Log.Dispose();
        Context.Release();
        if (ReferenceEquals(SynchronizationContext.Current, Context.MainThread))
            SynchronizationContext.SetSynchronizationContext(null);
        if (_tempRoot is null) return;
        try
        {
            Directory.Delete(_tempRoot, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file still open by a decoder: the temporary root is left for the system to clean.
        }
    }
}
