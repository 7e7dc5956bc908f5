/*
 * Plays child tweens and callbacks from a single position in seconds. The building methods record
 * start times and stretch the length until the sequence starts; after that they only warn. While
 * it plays, ApplyAt turns the eased fraction into a position and Render moves the children there,
 * comparing it with the last position to find the direction and the callbacks just crossed.
 */
namespace Relief.Engine.Tweening;

/// <summary>
/// Tweens and callbacks placed on one timeline. Appended tweens follow each other; inserted ones start at a
/// given time. The sequence's own ease bends its whole timeline (Linear unless set).
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(double at, Tween tween)> _tweens = new();
    private readonly List<(double at, Action action)> _callbacks = new();
    private double _length;
    /// <summary>
    /// Start time of the last appended tween, which Join reuses; inserts, joins and intervals leave
    /// it alone.
    /// </summary>
    private double _lastAppendAt;
    /// <summary>
    /// -1 lies before the timeline, so a callback at 0 counts as crossed on the first render.
    /// </summary>
    private double _lastPosition = -1;
    private int _lastLoop = -1;

    internal Sequence(TweenRunner runner) : base(runner, 0f) => EaseKind = Ease.Linear;

    /// <summary>Places <paramref name="tween"/> at the current end of the timeline.</summary>
    public Sequence Append(Tween tween) => Place(_length, tween, append: true);

    /// <summary>Places <paramref name="tween"/> to start at <paramref name="atSeconds"/> of the timeline.</summary>
    public Sequence Insert(float atSeconds, Tween tween) => Place(Math.Max(0f, atSeconds), tween, append: false);

    /// <summary>Places <paramref name="tween"/> to start with the last appended one.</summary>
    public Sequence Join(Tween tween) => Place(_lastAppendAt, tween, append: false);

    /// <summary>
    /// A negative interval counts as zero. The gap moves the end, so the next Append starts later.
    /// </summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanChange()) return this;
        _length += Math.Max(0f, seconds);
        Duration = (float)_length;
        return this;
    }

    /// <summary>
    /// A callback takes no time, so a tween appended next starts at the same moment.
    /// </summary>
    public Sequence AppendCallback(Action callback) => InsertCallback((float)_length, callback);

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        if (!CanChange()) return this;
        ArgumentNullException.ThrowIfNull(callback);
        _callbacks.Add((Math.Max(0f, atSeconds), callback));
        _length = Math.Max(_length, atSeconds);
        Duration = (float)_length;
        return this;
    }

    private bool CanChange()
    {
        if (!Started) return true;
        Runner.Warn("a sequence cannot change once it has started");
        return false;
    }

    private Sequence Place(double at, Tween tween, bool append)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanChange()) return this;
        // A child may have one parent only, or two timelines would drive it. A started tween is
        // refused unless it completed on creation; that one is rewound below so it can play from
        // its start here.
        if (tween.Parent is not null || tween.Killed || ReferenceEquals(tween, this) || (tween.Started && !tween.CompletedOnCreation))
        {
            Runner.Warn("only a fresh tween can join a sequence");
            return this;
        }
        // An endless child would give the timeline no finite length.
        if (tween.LoopCount < 0)
        {
            Runner.Warn("an endless tween inside a sequence plays one loop");
            tween.LoopCount = 1;
        }
        if (tween.CompletedOnCreation) tween.Rewind();
        tween.Parent = this;
        _tweens.Add((at, tween));
        if (append) _lastAppendAt = at;
        // The longest child sets the end: append one of 2 s, join one of 3 s at 0, and the next
        // Append starts at 3.
        _length = Math.Max(_length, at + tween.fullDuration);
        Duration = (float)_length;
        return this;
    }

    private protected override void ApplyAt(int loop, float fraction)
    {
        var position = EaseCurves.Evaluate(EaseKind, fraction) * _length;
        if (loop != _lastLoop)
        {
            // Finishes the old loop before restarting: if the last position was 2.9 of 3 s, a
            // callback at 3 still fires. Children are then rewound in reverse order, and the reset
            // position lets callbacks fire again.
            if (_lastLoop >= 0 && Loop == LoopType.Restart)
            {
                Render(_length);
                for (var i = _tweens.Count - 1; i >= 0; i--) _tweens[i].tween.Rewind();
                _lastPosition = -1;
            }
            _lastLoop = loop;
        }
        Render(position);
    }

    private void Render(double position)
    {
        var forward = position >= _lastPosition;
        if (forward)
        {
            // Children whose start is not yet reached are left untouched.
            foreach (var (at, tween) in _tweens)
                if (position >= at) tween.GotoNested(position - at, forward: true);
            // The lower bound is exclusive and the upper inclusive, so a callback on a frame's
            // exact position fires once.
            foreach (var (at, action) in _callbacks)
                if (at > _lastPosition && at <= position) Runner.Invoke(action, this);
        }
        else
        {
            // Backward runs later children first, so where two drive the same value the earlier
            // one has the last word. Callbacks do not fire in this direction.
            for (var i = _tweens.Count - 1; i >= 0; i--)
            {
                var (at, tween) = _tweens[i];
                tween.GotoNested(Math.Max(0, position - at), forward: false);
            }
        }
        _lastPosition = position;
    }

    private protected override void RewindValue()
    {
        for (var i = _tweens.Count - 1; i >= 0; i--) _tweens[i].tween.Rewind();
        _lastPosition = -1;
        _lastLoop = -1;
    }
}
