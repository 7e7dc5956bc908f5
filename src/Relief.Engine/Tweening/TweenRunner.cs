/*
 * Advances the root tweens of one engine context once per frame and runs their callbacks. Launched
 * tweens enter through Add, and Update hands each one the time elapsed since its StartTime. Tweens
 * call back into Invoke, TargetLost and Fail, so an exception in one doesn't stop the others.
 * Ended tweens stay listed until the sweep that closes Update.
 */
using Relief.Engine.Core;

namespace Relief.Engine.Tweening;

/// <summary>The tween engine of one world: its settings and its root tweens, advanced after LateUpdate.</summary>
internal sealed class TweenRunner
{
    private readonly EngineContext _ctx;
    private readonly List<Tween> _active = new();

    private TweenRunner(EngineContext ctx)
    {
        _ctx = ctx;
        ctx.AddFrameHook(FramePhase.AfterLateUpdate, Update);
    }

    public static TweenRunner Current => EngineContext.Current.Service(static c => new TweenRunner(c));

    public bool Initialized { get; private set; }
    public bool Recycle { get; private set; }
    public bool SafeMode { get; private set; } = true;
    public LogBehaviour LogLevel { get; private set; } = LogBehaviour.ErrorsOnly;

    /// <summary>Scaled game time; tweens stand still while the time scale is 0.</summary>
    public double Clock => _ctx.Time.Time;

    public int ActiveCount => _active.Count(static t => t.isActive && t.Parent is null);

    /// <summary>
    /// Later calls return without effect, even when their arguments differ.
    /// </summary>
    public void Init(bool recycle, bool safeMode, LogBehaviour logLevel)
    {
        // Only the first initialisation counts: every panel and menu initialises, and the first one sets the rules.
        if (Initialized) return;
        Initialized = true;
        Recycle = recycle;
        SafeMode = safeMode;
        LogLevel = logLevel;
        if (logLevel == LogBehaviour.Verbose)
            _ctx.Log.Write($"tweens initialised: recycle {recycle}, safe mode {safeMode}, log {logLevel}");
    }

    public void Add(Tween t)
    {
        // Revive can re-add a tween that completed on creation and is still waiting for the sweep;
        // a second entry would advance it twice a frame.
        if (!_active.Contains(t)) _active.Add(t);
    }

    public IEnumerable<Tween> Live => _active.Where(static t => t.isActive && t.Parent is null);

    private void Update()
    {
        // The count is taken before the loop, so a tween launched by a callback is appended and
        // first advances next frame. Nothing is removed inside the loop, which keeps the indexes
        // valid.
        var n = _active.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _active[i];
            if (t.Parent is not null || !t.isActive) continue;
            t.GotoRoot(Clock - t.StartTime);
        }
        _active.RemoveAll(static t => t.Parent is not null || !t.isActive);
    }

    /// <summary>
    /// A throwing callback is logged and its tween carries on, whereas Fail ends the tween.
    /// </summary>
    public void Invoke(Action? action, Tween source)
    {
        if (action is null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e, $"tween callback ({source.GetType().Name})");
        }
    }

    public void TargetLost(Tween t)
    {
        // SafeMode decides only whether this is logged; the tween ends without completion either
        // way.
        if (!SafeMode) _ctx.Log.Write($"tween error: the target of a {t.GetType().Name} was destroyed");
        t.KillQuietly();
    }

    public void Fail(Tween t, Exception e)
    {
        _ctx.Log.Write($"tween error: {t.GetType().Name}: {e.GetType().Name}: {e.Message}");
        t.KillQuietly();
    }

    public void Warn(string message)
    {
        if (LogLevel != LogBehaviour.ErrorsOnly) _ctx.Log.Write("tween warning: " + message);
    }
}
