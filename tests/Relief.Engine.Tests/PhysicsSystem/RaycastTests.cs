/*
 * Checks ray casts against box colliders, with expected distances worked out by hand from the box
 * geometry. Each test places boxes through a shared helper, casts through the static Physics
 * calls, and compares colliders, distances, points or normals. The boxes live in a headless engine
 * host that is created with the test instance and disposed with it, so one test's boxes do not
 * stand in another's way.
 */
using Relief.Engine.PhysicsSystem;
using Relief.Engine.Tests.Rendering;

namespace Relief.Engine.Tests.PhysicsSystem;

public sealed class RaycastTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own host. The tests never
    /// destroy their boxes, and exact hit lists would break if boxes were carried over.
    /// </summary>
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);

    public void Dispose() => _host.Dispose();

    private static BoxCollider Box(string name, Vector3 at, Vector3? euler = null, Vector3? scale = null)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.rotation = QuaternionUtil.Euler(euler ?? Vector3.Zero);
        go.transform.localScale = scale ?? Vector3.One;
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Distances run from the origin to the near face: from z = -5 to the face at z = -0.5 is 4.5.
    /// The edge at exactly 0.5 counts as a hit, while 0.5001 misses, and a ray that starts inside
    /// reports nothing.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, float> Cases => new()
    {
        // name, origin, direction, hit, distance (unit box at the origin)
        { "head on", new Vector3(0, 0, -5), Vector3.UnitZ, true, 4.5f },
        { "from the side", new Vector3(3, 0.2f, 0), -Vector3.UnitX, true, 2.5f },
        { "grazing an edge", new Vector3(0.5f, 0.5f, -5), Vector3.UnitZ, true, 4.5f },
        { "just past an edge", new Vector3(0.5001f, 0, -5), Vector3.UnitZ, false, 0f },
        { "box behind the ray", new Vector3(0, 0, 5), Vector3.UnitZ, false, 0f },
        { "starting inside", Vector3.Zero, Vector3.UnitZ, false, 0f },
        { "parallel, outside", new Vector3(0, 2, -5), Vector3.UnitZ, false, 0f },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_ray_meets_a_box_where_geometry_says(string name, Vector3 origin, Vector3 direction, bool hits, float distance)
    {
        var box = Box(name, Vector3.Zero);
        Assert.Equal(hits, Physics.Raycast(new Ray(origin, direction), out var hit));
        // On a miss the hit is not examined, so the 0 in the distance column of those cases is
        // only a filler.
        if (!hits) return;
        Assert.Same(box, hit.collider);
        Assert.Equal(distance, hit.distance, 4);
        CameraProjectionTests.AssertClose(origin + Vector3.Normalize(direction) * distance, hit.point);
    }

    [Fact]
    public void A_rotated_and_scaled_box_is_hit_on_its_turned_faces()
    {
        // 45° about y, 2 wide: its corner points at the ray, √2 from the centre.
        Box("turned", Vector3.Zero, new Vector3(0, 45, 0), new Vector3(2, 2, 2));
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out var hit));
        Assert.Equal(5 - MathF.Sqrt(2), hit.distance, 3);

        // Scaled 4 along x and offset by its centre: reached 2 + 1 units further out.
        var wide = Box("wide", new Vector3(0, 10, 0), scale: new Vector3(4, 1, 1));
        // The centre is in local units, so the scale of 4 turns 0.25 into 1. With a half width of
        // 2 the face lies at x = 3, which is 7 from the origin at x = 10.
        wide.center = new Vector3(0.25f, 0, 0);
        Assert.True(Physics.Raycast(new Ray(new Vector3(10, 10, 0), -Vector3.UnitX), out hit));
        Assert.Equal(10 - 3f, hit.distance, 4);
        CameraProjectionTests.AssertClose(Vector3.UnitX, hit.normal);
    }

    [Fact]
    public void All_hits_come_nearest_first_and_ties_in_enable_order()
    {
        var far = Box("far", new Vector3(0, 0, 6));
        var near = Box("near", new Vector3(0, 0, 2));
        var twinA = Box("twin a", new Vector3(0, 0, 4));
        var twinB = Box("twin b", new Vector3(0, 0, 4));
        var hits = Physics.RaycastAll(new Ray(new Vector3(0, 0, -1), Vector3.UnitZ));
        Assert.Equal([near, twinA, twinB, far], hits.Select(h => (BoxCollider)h.collider));
        // From z = -1 the near faces are at 2.5, 4.5, 4.5 and 6.5. The limit of 4.5 is inclusive:
        // both twins stay and only the far box drops out.
        Assert.Equal(3, Physics.RaycastAll(new Ray(new Vector3(0, 0, -1), Vector3.UnitZ), maxDistance: 4.5f).Length);
    }

    [Fact]
    public void Disabled_colliders_inactive_objects_and_masked_layers_are_not_hit()
    {
        var a = Box("a", new Vector3(0, 0, 2));
        var b = Box("b", new Vector3(0, 0, 4));
        var c = Box("c", new Vector3(0, 0, 6));
        var d = Box("d", new Vector3(0, 0, 8));
        a.enabled = false;
        b.gameObject.SetActive(false);
        c.gameObject.layer = 5;
        var ray = new Ray(new Vector3(0, 0, -1), Vector3.UnitZ);
        // The mask has every bit set but bit 5, so c is skipped along with the disabled a and the
        // inactive b. The second cast has no mask and stops at c.
        Assert.True(Physics.Raycast(ray, out var hit, float.PositiveInfinity, ~(1 << 5)));
        Assert.Same(d, hit.collider);
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Same(c, hit.collider);
    }

    [Fact]
    public void Bounds_of_a_turned_box_hold_all_its_corners()
    {
        var box = Box("b", new Vector3(1, 2, 3), new Vector3(0, 45, 0));
        box.size = new Vector3(2, 1, 2);
        var b = box.bounds;
        CameraProjectionTests.AssertClose(new Vector3(1, 2, 3), b.center);
        // The half extents of 1 along x and z become √2 after a 45° turn, so the full size is
        // about 2.83, while the height about the turning axis stays 1.
        CameraProjectionTests.AssertClose(new Vector3(2 * MathF.Sqrt(2), 1, 2 * MathF.Sqrt(2)), b.size);
    }

    [Fact]
    public void The_non_allocating_cast_keeps_the_nearest_hits_in_the_same_order_as_the_full_one()
    {
        // Two boxes at the same distance keep their enabling order; a short buffer keeps the nearest.
        Box("far", new Vector3(0, 0, 6));
        Box("tie-a", new Vector3(0, 0, 2));
        Box("near", new Vector3(0, 0, 0));
        Box("tie-b", new Vector3(0, 0, 2));
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);
        var all = Physics.RaycastAll(ray).Select(h => h.collider.name).ToArray();
        Assert.Equal(["near", "tie-a", "tie-b", "far"], all);
        var buffer = new RaycastHit[8];
        // Only the returned count of slots is read, as four hits leave the rest of the eight
        // unfilled.
        Assert.Equal(all, buffer.Take(Physics.RaycastNonAlloc(ray, buffer)).Select(h => h.collider.name));
        // The far box was enabled first, so a cast that merely stopped after two boxes in enabling
        // order would wrongly keep it.
        var two = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(ray, two));
        Assert.Equal(["near", "tie-a"], two.Select(h => h.collider.name));
    }
}
