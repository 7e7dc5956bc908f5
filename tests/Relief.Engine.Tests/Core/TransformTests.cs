/*
 * Checks, against poses worked out by hand, how euler angles become quaternions and back, and how
 * parent and child transforms combine position, rotation and scale. The rotation tests call
 * EulerAngles directly; the others build small GameObject hierarchies and read world values back.
 * One rule yields the expected poses: a local point is scaled, then rotated, then offset, by its
 * own transform first and then by its parent. xUnit makes a new instance for each case, so each
 * runs with its own headless host, which Dispose ends.
 */
namespace Relief.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(640, 480);

    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The last three rows tell the turn orders apart. For (90, 0, 90), z first turns right to up
    /// and x then turns up to forward, giving +z; with x first, +x would stay put and z would then
    /// give +y.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Axes => new()
    {
        // euler, vector, rotated vector: +y turns forward to the right, +x turns it down, +z turns right to up.
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        // z first, then x, then y.
        { new(90, 90, 0), Vector3.UnitY, Vector3.UnitX },
        { new(0, 90, 90), Vector3.UnitX, Vector3.UnitY },
        { new(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },
    };

    [Theory, MemberData(nameof(Axes))]
    public void Euler_angles_rotate_in_the_engine_order(Vector3 euler, Vector3 v, Vector3 expected) =>
        Near(expected, Vector3.Transform(v, EulerAngles.ToQuaternion(euler)));

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 5, 359)]
    [InlineData(89, 180, 270)]
    [InlineData(271, 45, 10)]
    [InlineData(45, 300, 120)]
    public void Euler_angles_round_trip_in_range(float x, float y, float z)
    {
        // The x angles used here stay below 90 or above 270, where a rotation has just one set of
        // angles in range, so each component can be compared as well as the rotation.
        var back = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(x, y, z));
        Assert.InRange(back.X, 0f, 360f - 1e-6f);
        Assert.InRange(back.Y, 0f, 360f - 1e-6f);
        Assert.InRange(back.Z, 0f, 360f - 1e-6f);
        Assert.True(QuaternionUtil.Angle(EulerAngles.ToQuaternion(back), EulerAngles.ToQuaternion(x, y, z)) < 0.01f);
        Assert.Equal(x, back.X, 0.01f);
        Assert.Equal(y, back.Y, 0.01f);
        Assert.Equal(z, back.Z, 0.01f);
    }

    [Theory]
    [InlineData(90, 30, 40)]
    [InlineData(270, 10, 0)]
    public void Euler_decomposition_at_the_poles_keeps_the_rotation(float x, float y, float z)
    {
        // At x = 90 or 270 the y and z turns share one axis and only their combination survives:
        // (90, 30, 40) is the same rotation as y = 30 - 40 = -10, that is 350, with z = 0. So z
        // must come back as exactly 0, and rotations are compared instead of angles.
        var q = EulerAngles.ToQuaternion(x, y, z);
        var back = EulerAngles.FromQuaternion(q);
        Assert.Equal(0f, back.Z);
        Assert.True(QuaternionUtil.Angle(EulerAngles.ToQuaternion(back), q) < 0.05f);
    }

    /// <summary>
    /// Whole turns drop out: -90 + 360 = 270 and 725 - 720 = 5.
    /// </summary>
    [Theory]
    [InlineData(-90, 270)]
    [InlineData(360, 0)]
    [InlineData(725, 5)]
    public void Negative_and_large_angles_come_back_in_range(float y, float expected) =>
        Assert.Equal(expected, EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(0, y, 0)).Y, 0.01f);

    [Fact]
    public void Nested_scales_rotations_and_offsets_map_points_both_ways()
    {
        var a = new GameObject("a").transform;
        a.localPosition = new Vector3(1, 2, 3);
        a.localRotation = EulerAngles.ToQuaternion(0, 90, 0);
        a.localScale = new Vector3(2, 2, 2);
        var b = new GameObject("b").transform;
        b.SetParent(a, false);
        b.localPosition = new Vector3(0, 0, 1);
        b.localScale = new Vector3(1, 3, 1);

        // The offset (0, 0, 1) doubles to (0, 0, 2), turns to (2, 0, 0) and is added to (1, 2, 3).
        Near(new Vector3(3, 2, 3), b.position);
        Near(new Vector3(2, 6, 2), b.lossyScale);
        // Own scale and offset give (0, 3, 2), the parent's scale (0, 6, 4), its turn (4, 6, 0)
        // and its position (5, 8, 3). The inverse has to undo these steps in reverse order.
        var p = b.TransformPoint(new Vector3(0, 1, 1));
        Near(new Vector3(5, 8, 3), p);
        Near(new Vector3(0, 1, 1), b.InverseTransformPoint(p));
        Near(Vector3.UnitX, b.forward);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_only_when_asked()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = EulerAngles.ToQuaternion(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);

        var kept = new GameObject("kept").transform;
        kept.position = new Vector3(1, 1, 1);
        // Keeping the world pose means rewriting the local one: under a parent scaled by 2 the
        // local scale becomes 1 / 2.
        kept.SetParent(parent, true);
        Near(new Vector3(1, 1, 1), kept.position);
        Near(new Vector3(0.5f, 0.5f, 0.5f), kept.localScale);
        Near(Vector3.UnitZ, kept.forward);

        var moved = new GameObject("moved").transform;
        moved.position = new Vector3(1, 1, 1);
        // Here the local values stay and the world pose changes: (1, 1, 1) doubles to (2, 2, 2),
        // turns to (2, 2, -2) and moves by 10 along x.
        moved.SetParent(parent, false);
        Near(new Vector3(1, 1, 1), moved.localPosition);
        Near(new Vector3(12, 2, -2), moved.position);

        kept.SetParent(null, true);
        Near(new Vector3(1, 1, 1), kept.position);
        Near(Vector3.One, kept.localScale);
    }

    [Fact]
    public void Translate_and_rotate_in_self_and_world_space()
    {
        var t = new GameObject("t").transform;
        t.rotation = EulerAngles.ToQuaternion(0, 90, 0);
        t.Translate(Vector3.UnitZ);
        Near(Vector3.UnitX, t.position);
        t.Translate(Vector3.UnitZ, Space.World);
        Near(new Vector3(1, 0, 1), t.position);

        t.Rotate(new Vector3(90, 0, 0), Space.Self);
        Near(-Vector3.UnitY, t.forward);
        t.rotation = EulerAngles.ToQuaternion(0, 90, 0);
        // The world x axis is the object's forward at this point, so forward stays and only up
        // tips over, from +y to +z. The same angles in self space pitched forward down instead.
        t.Rotate(new Vector3(90, 0, 0), Space.World);
        Near(Vector3.UnitX, t.forward);
        Near(Vector3.UnitZ, t.up);
    }

    [Fact]
    public void Children_keep_sibling_order_and_are_found_by_path()
    {
        var root = new GameObject("root").transform;
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var c = new GameObject("c").transform;
        a.SetParent(root);
        b.SetParent(root);
        c.SetParent(b);
        Assert.Same(b, root.GetChild(1));
        b.SetAsFirstSibling();
        Assert.Equal(0, b.GetSiblingIndex());
        Assert.Same(a, root.GetChild(1));
        Assert.Same(c, root.Find("b/c"));
        Assert.Null(root.Find("a/c"));
        Assert.Same(c.gameObject, GameObject.Find("root/b/c"));
        // A bare name is found at depth too, while a path has to match from the root.
        Assert.Same(c.gameObject, GameObject.Find("c"));
        // The root would become a child of its own grandchild, which would close a loop in the
        // hierarchy.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(c));
    }
}
