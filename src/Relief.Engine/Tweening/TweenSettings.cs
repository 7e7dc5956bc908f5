using Relief.Engine.Core;

namespace Relief.Engine.Tweening;

/// <summary>Chained settings of a tween, returning the tween itself.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.EaseKind = ease;
        t.Reapply();
        return t;
    }

    /// <summary>Waits this long before the tween starts (and captures its start value).</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        t.DelaySeconds = Math.Max(0f, seconds);
        if (t.DelaySeconds > 0f) t.Revive();
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> loops (−1: forever) of the given kind.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        t.LoopCount = loops < 0 ? -1 : Math.Max(1, loops);
        t.Loop = loopType;
        t.Reapply();
        return t;
    }

    /// <summary>Makes the end value an offset from the start value.</summary>
    public static Tweener<TValue> SetRelative<TValue>(this Tweener<TValue> t, bool relative = true) where TValue : struct
    {
        t.Relative = relative;
        t.ReadStartAgain();
        t.Reapply();
        return t;
    }

    public static RotationTween SetRelative(this RotationTween t, bool relative = true)
    {
        t.Relative = relative;
        t.ReadStartAgain();
        t.Reapply();
        return t;
    }

    /// <summary>Rounds every written value to whole units.</summary>
    public static Tweener<TValue> SetSnapping<TValue>(this Tweener<TValue> t, bool snapping = true) where TValue : struct
    {
        t.Snapping = snapping;
        t.Reapply();
        return t;
    }

    /// <summary>The object whose destruction ends the tween (safe mode) and by which it can be killed.</summary>
    public static T SetTarget<T>(this T t, Object target) where T : Tween
    {
        t.Target = target;
        return t;
    }

    public static T OnStart<T>(this T t, Action action) where T : Tween
    {
        t.StartAction += action;
        return t;
    }

    public static T OnUpdate<T>(this T t, Action action) where T : Tween
    {
        t.UpdateAction += action;
        return t;
    }

    /// <summary>Runs once when the tween ends by itself or is killed with completion; at once if it already has.</summary>
    public static T OnComplete<T>(this T t, Action action) where T : Tween
    {
        t.AttachedComplete(action);
        return t;
    }

    public static T OnKill<T>(this T t, Action action) where T : Tween
    {
        t.KillAction += action;
        return t;
    }
}
