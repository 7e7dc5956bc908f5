namespace Relief.Engine.Tweening;

/// <summary>A tween of one value read and written through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly IValueOps<T> _ops;
    private T _endSetting;
    private T _start;
    private T _end;

    internal Tweener(TweenRunner runner, Func<T> getter, Action<T> setter, T end, float duration, IValueOps<T> ops)
        : base(runner, duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _ops = ops;
        _endSetting = end;
    }

    internal bool Relative { get; set; }
    internal bool Snapping { get; set; }

    /// <summary>The value the tween started from (known once it has started).</summary>
    public T startValue => _start;

    /// <summary>The value the tween ends on (relative tweens: known once started).</summary>
    public T endValue => Started ? _end : _endSetting;

    internal void ReadStartAgain()
    {
        // A setting (relative) that changes the end of a tween that already captured its start.
        if (Started) _end = Relative ? _ops.Add(_start, _endSetting) : _endSetting;
    }

    private protected override void OnStartup()
    {
        _start = _getter();
        _end = Relative ? _ops.Add(_start, _endSetting) : _endSetting;
    }

    private protected override void ApplyAt(int loop, float fraction)
    {
        var v = _ops.Lerp(_start, _end, EaseCurves.Evaluate(EaseKind, fraction));
        _setter(Snapping ? _ops.Round(v) : v);
    }
}
