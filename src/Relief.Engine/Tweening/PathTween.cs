/*
 * Moves a value along a curve whose first point is known only when the tween starts. OnStartup
 * puts the current value before the stored waypoints and builds the path; ApplyAt, which needs
 * that path, then turns eased progress into a point on it.
 */
using System.Numerics;

namespace Relief.Engine.Tweening;

/// <summary>A move along a Catmull-Rom curve that starts where the value is when the tween starts.</summary>
public sealed class PathTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _waypoints;
    private readonly int _subdivisions;

    internal PathTween(TweenRunner runner, Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints,
        float duration, int subdivisionsPerSegment) : base(runner, duration)
    {
        if (waypoints.Length == 0) throw new ArgumentException("a path needs at least one waypoint", nameof(waypoints));
        _getter = getter;
        _setter = setter;
        // Copied, so a caller that changes its array before startup does not bend the curve.
        _waypoints = (Vector3[])waypoints.Clone();
        _subdivisions = subdivisionsPerSegment;
    }

    /// <summary>The curve, known once the tween has started.</summary>
    public CatmullRomPath? path { get; private set; }

    private protected override void OnStartup()
    {
        // The extra slot holds the start value, so even a single waypoint gives the two points
        // CatmullRomPath demands.
        var points = new Vector3[_waypoints.Length + 1];
        points[0] = _getter();
        _waypoints.CopyTo(points, 1);
        path = new CatmullRomPath(points, _subdivisions);
    }

    /// <summary>
    /// Progress is a share of arc length; eased values below 0 or above 1 stay on the end points.
    /// </summary>
    private protected override void ApplyAt(int loop, float fraction) =>
        _setter(path!.PointAtDistanceFraction(EaseCurves.Evaluate(EaseKind, fraction)));
}
