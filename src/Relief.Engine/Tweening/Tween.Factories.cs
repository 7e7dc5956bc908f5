using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.Tweening;

public abstract partial class Tween
{
    /// <summary>
    /// One-time set-up of this world's tween engine; later calls change nothing. Without it the engine runs with
    /// these defaults: no recycling, safe mode on (a tween whose target was destroyed ends quietly), errors only.
    /// Tweens are never handed out again after they end, whatever <paramref name="recycle"/> says, so a kept
    /// reference can never end up driving someone else's tween.
    /// </summary>
    public static void Init(bool recycle = false, bool safeMode = true, LogBehaviour logLevel = LogBehaviour.ErrorsOnly) =>
        TweenRunner.Current.Init(recycle, safeMode, logLevel);

    public static bool safeMode => TweenRunner.Current.SafeMode;

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Launch(new Tweener<float>(TweenRunner.Current, getter, setter, end, duration, FloatOps.Instance));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Launch(new Tweener<Vector2>(TweenRunner.Current, getter, setter, end, duration, Vector2Ops.Instance));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Launch(new Tweener<Vector3>(TweenRunner.Current, getter, setter, end, duration, Vector3Ops.Instance));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Launch(new Tweener<Color>(TweenRunner.Current, getter, setter, end, duration, ColorOps.Instance));

    /// <summary>Tweens only the alpha of a colour; red, green and blue are read afresh at every step.</summary>
    public static Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        To(() => getter().a, a => setter(getter() with { a = a }), endAlpha, duration);

    public static RotationTween ToRotation(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler,
        float duration, RotateMode mode = RotateMode.Fast) =>
        Launch(new RotationTween(TweenRunner.Current, getter, setter, endEuler, duration, mode));

    /// <summary>A Catmull-Rom path from the value's position at start through <paramref name="waypoints"/>.</summary>
    public static PathTween ToPath(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration,
        int subdivisionsPerSegment = 5) =>
        Launch(new PathTween(TweenRunner.Current, getter, setter, waypoints, duration, subdivisionsPerSegment));

    public static Sequence Sequence() => Launch(new Sequence(TweenRunner.Current));

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        var found = TweenRunner.Current.Live.Where(t => ReferenceEquals(t.Target, target)).ToList();
        foreach (var t in found) t.Kill(complete);
        return found.Count;
    }

    public static void KillAll(bool complete = false)
    {
        foreach (var t in TweenRunner.Current.Live.ToList()) t.Kill(complete);
    }

    public static bool IsTweening(object target) =>
        TweenRunner.Current.Live.Any(t => ReferenceEquals(t.Target, target));

    /// <summary>Root tweens still running in this world.</summary>
    public static int activeCount => TweenRunner.Current.ActiveCount;

    private static T Launch<T>(T tween) where T : Tween
    {
        tween.Launch();
        return tween;
    }
}
