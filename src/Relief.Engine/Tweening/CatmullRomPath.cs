using System.Numerics;

namespace Relief.Engine.Tweening;

/// <summary>
/// A Catmull-Rom curve through points, walked by arc length: each segment is measured with a fixed number of
/// subdivisions, and a distance along the curve maps to the curve parameter through that table.
/// </summary>
public sealed class CatmullRomPath
{
    private readonly Vector3[] _points;
    private readonly int _subdivisions;
    private readonly float[] _lengths;

    public CatmullRomPath(IReadOnlyList<Vector3> points, int subdivisionsPerSegment = 5)
    {
        if (points.Count < 2) throw new ArgumentException("a path needs at least two points", nameof(points));
        _subdivisions = Math.Max(1, subdivisionsPerSegment);
        var n = points.Count;
        // End control points mirror their neighbours so the curve starts and ends heading along its first and
        // last segments.
        _points = new Vector3[n + 2];
        for (var i = 0; i < n; i++) _points[i + 1] = points[i];
        _points[0] = 2 * points[0] - points[1];
        _points[n + 1] = 2 * points[n - 1] - points[n - 2];
        SegmentCount = n - 1;
        _lengths = new float[SegmentCount * _subdivisions + 1];
        var previous = Evaluate(0f);
        for (var i = 1; i < _lengths.Length; i++)
        {
            var p = Evaluate((float)i / (_lengths.Length - 1));
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
    }

    public int SegmentCount { get; }

    /// <summary>The curve's length as measured by the subdivisions.</summary>
    public float length => _lengths[^1];

    /// <summary>The point at curve parameter <paramref name="u"/> (0..1 over all segments, each segment an equal share).</summary>
    public Vector3 Evaluate(float u)
    {
        var scaled = Math.Clamp(u, 0f, 1f) * SegmentCount;
        var segment = Math.Min((int)scaled, SegmentCount - 1);
        var t = scaled - segment;
        Vector3 p0 = _points[segment], p1 = _points[segment + 1], p2 = _points[segment + 2], p3 = _points[segment + 3];
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 +
                       (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>The point at <paramref name="fraction"/> of the curve's length.</summary>
    public Vector3 PointAtDistanceFraction(float fraction)
    {
        if (fraction <= 0f) return _points[1];
        if (fraction >= 1f) return _points[^2];
        var target = fraction * length;
        var index = Array.BinarySearch(_lengths, target);
        if (index >= 0) return Evaluate((float)index / (_lengths.Length - 1));
        var hi = ~index;
        var lo = hi - 1;
        var span = _lengths[hi] - _lengths[lo];
        var within = span > 0f ? (target - _lengths[lo]) / span : 0f;
        return Evaluate((lo + within) / (_lengths.Length - 1));
    }
}
