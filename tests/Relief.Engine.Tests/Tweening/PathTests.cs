/*
 * Tests the Catmull-Rom path and the transform tween built on it. A path can be read in two ways:
 * Evaluate takes a curve parameter that gives each segment an equal share, while
 * PointAtDistanceFraction takes a share of the travelled length. The tests check that the second
 * is even in distance, that the first meets the given points, and that a tween adds the object's
 * current position as its start.
 */
using Relief.Engine.Tweening;

namespace Relief.Engine.Tests.Tweening;

public class PathTests
{
    /// <summary>
    /// Uneven spacing is what tells the two measures apart: in the last path one segment is 0.2
    /// long and the next about 5.7, yet each takes a quarter of the parameter range.
    /// </summary>
    public static TheoryData<Vector3[]> Paths => new()
    {
        new[] { Vector3.Zero, new Vector3(4, 0, 0) },
        new[] { Vector3.Zero, new Vector3(0.5f, 0.5f, 0), new Vector3(6, 0, 2) },
        new[] { Vector3.Zero, new Vector3(1, 2, 0), new Vector3(1.2f, 2, 0), new Vector3(5, -1, 3), new Vector3(9, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Progress_is_measured_along_the_curve_length(Vector3[] points)
    {
        var path = new CatmullRomPath(points, 5);
        // Walk the subdivision polyline finely: the point at fraction f must lie f of the way along it.
        var fine = new List<Vector3>();
        for (var i = 0; i <= 2000; i++) fine.Add(path.Evaluate(i / 2000f));
        var cumulative = new float[fine.Count];
        for (var i = 1; i < fine.Count; i++) cumulative[i] = cumulative[i - 1] + Vector3.Distance(fine[i - 1], fine[i]);
        var total = cumulative[^1];
        foreach (var f in new[] { 0.1f, 0.25f, 0.5f, 0.8f })
        {
            var p = path.PointAtDistanceFraction(f);
            // The nearest fine sample turns the returned point back into a travelled length, which
            // must match f within 3 % of the total. The ends are compared exactly below.
            var nearest = Enumerable.Range(0, fine.Count).MinBy(i => Vector3.DistanceSquared(fine[i], p));
            Assert.InRange(cumulative[nearest] / total, f - 0.03f, f + 0.03f);
        }
        Assert.Equal(points[0], path.PointAtDistanceFraction(0f));
        Assert.Equal(points[^1], path.PointAtDistanceFraction(1f));
    }

    [Fact]
    public void The_curve_passes_through_every_point()
    {
        Vector3[] points = [Vector3.Zero, new(1, 2, 0), new(3, 2, 1), new(4, 0, 0)];
        var path = new CatmullRomPath(points, 5);
        for (var i = 0; i < points.Length; i++)
        {
            // With four points, point i sits at parameter i / 3.
            var at = path.Evaluate((float)i / (points.Length - 1));
            Assert.True(Vector3.Distance(points[i], at) < 1e-4f, $"point {i}: {at}");
        }
    }

    [Fact]
    public void Two_points_make_a_straight_line()
    {
        var path = new CatmullRomPath([Vector3.Zero, new Vector3(2, 4, 0)], 5);
        var mid = path.PointAtDistanceFraction(0.5f);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 0), mid) < 1e-3f, mid.ToString());
    }

    [Fact]
    public void A_path_tween_starts_from_the_current_position()
    {
        using var host = EngineHost.CreateHeadless(640, 480);
        var t = new GameObject("b").transform;
        t.position = new Vector3(10, 0, 0);
        // The one waypoint and the current position form a straight line from z = 0 to z = 10;
        // five steps of 0.1 s cover half of it.
        t.TweenPath([new Vector3(10, 0, 10)], 1f).SetEase(Ease.Linear);
        host.Run(5, 0.1f);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 5), t.position) < 1e-3f, t.position.ToString());
    }
}
