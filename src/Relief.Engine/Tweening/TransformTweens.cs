/*
 * Wraps transform properties in getter and setter lambdas and hands them to the Tween factories,
 * which launch the tween before returning it. The transform is then set as target, which is what
 * Tween.Kill and Tween.IsTweening compare by reference. World and local variants differ only in
 * the property they read and write.
 */
using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.Tweening;

/// <summary>Tween shortcuts on transforms; each tween targets its transform (safe mode, kill by target).</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Tween.To(() => t.position, v => t.position = v, end, duration).SetSnapping(snapping).SetTarget(t);

    /// <summary>
    /// The end is in the space of localPosition, not a world point.
    /// </summary>
    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Tween.To(() => t.localPosition, v => t.localPosition = v, end, duration).SetSnapping(snapping).SetTarget(t);

    /// <summary>
    /// The mode decides what the angles mean: an end orientation for Fast, numbers to run through
    /// for FastBeyond360, or a turn added to the start for LocalAxisAdd.
    /// </summary>
    public static RotationTween TweenRotate(this Transform t, Vector3 endEuler, float duration,
        RotateMode mode = RotateMode.Fast) =>
        Tween.ToRotation(() => t.rotation, q => t.rotation = q, endEuler, duration, mode).SetTarget(t);

    public static RotationTween TweenLocalRotate(this Transform t, Vector3 endEuler, float duration,
        RotateMode mode = RotateMode.Fast) =>
        Tween.ToRotation(() => t.localRotation, q => t.localRotation = q, endEuler, duration, mode).SetTarget(t);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.localScale, v => t.localScale = v, end, duration).SetTarget(t);

    /// <summary>
    /// Spreads one number over the three axes, so 2 ends at (2, 2, 2) whatever the starting
    /// proportions.
    /// </summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float uniformEnd, float duration) =>
        t.TweenScale(new Vector3(uniformEnd), duration);

    /// <summary>Moves along a Catmull-Rom curve from the current world position through <paramref name="waypoints"/>.</summary>
    public static PathTween TweenPath(this Transform t, Vector3[] waypoints, float duration,
        int subdivisionsPerSegment = 5) =>
        Tween.ToPath(() => t.position, v => t.position = v, waypoints, duration, subdivisionsPerSegment).SetTarget(t);

    /// <summary>
    /// The curve starts at localPosition, so the waypoints must be in that same space; an empty
    /// array throws in the PathTween constructor.
    /// </summary>
    public static PathTween TweenLocalPath(this Transform t, Vector3[] waypoints, float duration,
        int subdivisionsPerSegment = 5) =>
        Tween.ToPath(() => t.localPosition, v => t.localPosition = v, waypoints, duration, subdivisionsPerSegment)
            .SetTarget(t);
}
