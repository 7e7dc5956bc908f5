using Relief.Engine.InputSystem;
using Relief.Engine.Platform;
using Relief.Engine.Tasks;

namespace Relief.Engine.Core;

/// <summary>
/// Everything one running engine holds: scenes, the live behaviours, tasks, time, input, settings, log.
/// It is ambient (flowing with the logical thread of control), so that several headless hosts can run side by
/// side in one test process, each seeing only its own world.
/// </summary>
public sealed class EngineContext
{
    private static readonly AsyncLocal<EngineContext?> Ambient = new();
    private static EngineContext? _fallback;

    public static EngineContext Current =>
        Ambient.Value ?? _fallback ?? throw new InvalidOperationException("no engine is running");

    internal static bool HasCurrent => CurrentOrNull is not null;

    /// <summary>The running engine, or null: one look at the ambient world where Log lines are written often.</summary>
    internal static EngineContext? CurrentOrNull => Ambient.Value ?? _fallback;

    internal readonly Updater Updater = new();
    internal readonly List<Behaviour> PendingStart = new();
    internal readonly List<Behaviour> BatchPending = new();
    internal int BatchDepth;
    internal readonly SceneRegistry Scenes;
    internal readonly Destroyer Destroyer = new();
    internal readonly CoroutineScheduler Coroutines = new();
    internal readonly TimeState Time = new();
    internal readonly MainThreadContext MainThread;
    public InputState Input { get; } = new();
    public ScreenState Screen { get; } = new();
    public LogSink Log { get; }
    public EnginePaths Paths { get; }
    internal readonly SettingsStore Settings;
    public PlatformServices Platform { get; }

    /// <summary>The drawing device of this world (a null device when headless).</summary>
    public Backend.IGraphicsBackend Graphics { get; internal set; } = new Backend.NullGraphicsBackend();
    private readonly Dictionary<FramePhase, List<(int order, Action action)>> _hooks = new();
    // What each phase runs, rebuilt only when a hook is added, so that a frame copies nothing.
    private readonly Dictionary<FramePhase, (int order, Action action)[]> _hookSnapshots = new();

    /// <summary>What the frame is cleared to before anything draws.</summary>
    public Color ClearColor { get; set; } = new(0.08f, 0.09f, 0.11f);

    /// <summary>Runs once after the next frame is drawn, before it is shown (screenshots).</summary>
    internal Action<Backend.IGraphicsBackend>? FrameCapture;
    private readonly Dictionary<Type, object> _services = new();

    internal EngineContext(EnginePaths paths, LogSink log, PlatformServices platform)
    {
        Paths = paths;
        Log = log;
        Platform = platform;
        Settings = new SettingsStore(Path.Combine(paths.ConfigDirectory, "settings.json"), log);
        Scenes = new SceneRegistry(this);
        MainThread = new MainThreadContext(this);
    }

    internal void MakeCurrent()
    {
        Ambient.Value = this;
        _fallback = this;
    }

    internal void Release()
    {
        if (ReferenceEquals(Ambient.Value, this)) Ambient.Value = null;
        if (ReferenceEquals(_fallback, this)) _fallback = null;
    }

    /// <summary>Registers an action that runs at <paramref name="phase"/> of every frame.</summary>
    public void AddFrameHook(FramePhase phase, Action action) => AddFrameHook(phase, 0, action);

    /// <summary>
    /// Registers an action that runs at <paramref name="phase"/> of every frame, after the hooks of lower
    /// <paramref name="order"/> and after those of the same order added before it (see <see cref="RenderOrder"/>).
    /// </summary>
    public void AddFrameHook(FramePhase phase, int order, Action action)
    {
        if (!_hooks.TryGetValue(phase, out var list)) _hooks[phase] = list = new List<(int, Action)>();
        var at = list.Count;
        while (at > 0 && list[at - 1].order > order) at--;
        list.Insert(at, (order, action));
        _hookSnapshots.Remove(phase);
    }

    internal void RunHooks(FramePhase phase)
    {
        if (!_hooks.TryGetValue(phase, out var hooks)) return;
        // A hook may add hooks (a service created on first use); they run from the next frame on.
        if (!_hookSnapshots.TryGetValue(phase, out var list)) _hookSnapshots[phase] = list = hooks.ToArray();
        for (var i = 0; i < list.Length; i++)
        {
            try
            {
                list[i].action();
            }
            catch (Exception e)
            {
                Debug.LogException(e, $"engine {phase}");
            }
        }
    }

    /// <summary>One instance of an engine service per world, created on first use (tween runner, renderer, …).</summary>
    public T Service<T>(Func<EngineContext, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        _services[typeof(T)] = made;
        return made;
    }

    /// <summary>Releases the services that hold outside resources (sockets, the audio device) when the world ends.</summary>
    internal void DisposeServices()
    {
        foreach (var s in _services.Values)
        {
            if (s is not IDisposable d) continue;
            try
            {
                d.Dispose();
            }
            catch (Exception e)
            {
                Debug.LogException(e, "engine shutdown");
            }
        }
        _services.Clear();
    }

    public T? TryService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Holds back Awake for everything created until the returned scope is disposed.</summary>
    public BatchScope BeginBatch()
    {
        BatchDepth++;
        return new BatchScope(this);
    }

    public readonly struct BatchScope(EngineContext ctx) : IDisposable
    {
        public void Dispose()
        {
            if (--ctx.BatchDepth > 0) return;
            var pending = ctx.BatchPending.ToArray();
            ctx.BatchPending.Clear();
            Lifecycle.FlushBatch(new List<Behaviour>(pending));
        }
    }

    internal void RunPendingStarts()
    {
        if (PendingStart.Count == 0) return;
        var batch = PendingStart.ToArray();
        PendingStart.Clear();
        foreach (var b in batch)
        {
            if (b.Started || b.IsDestroyed || !b.EnabledCalled) continue;
            b.Started = true;
            Lifecycle.Guard(b, static x => x.CallStart(), "Start");
        }
    }
}
