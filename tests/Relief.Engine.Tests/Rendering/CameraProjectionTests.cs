using Relief.Engine.PhysicsSystem;
using Relief.Engine.Rendering;

namespace Relief.Engine.Tests.Rendering;

public sealed class CameraProjectionTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes a camera with the main tag, turned by yaw in degrees about the vertical axis. At 90
    /// degrees the tangent of the half angle is 1, which keeps the expected values simple.
    /// </summary>
    private static Camera MakeCamera(Vector3 at, float yaw = 0f)
    {
        var go = new GameObject("Cam") { tag = Camera.MainCameraTag };
        go.transform.position = at;
        go.transform.rotation = QuaternionUtil.Euler(0, yaw, 0);
        var c = go.AddComponent<Camera>();
        c.fieldOfView = 90f;
        return c;
    }

    // fov 90, aspect 16:9: at depth d the view spans ±d vertically and ±d·16/9 horizontally.
    public static TheoryData<Vector3, Vector3> ScreenPoints => new()
    {
        { new Vector3(640, 360, 5), new Vector3(0, 0, 5) },
        { new Vector3(1280, 720, 2), new Vector3(2 * 16f / 9f, 2, 2) },
        { new Vector3(0, 0, 1), new Vector3(-16f / 9f, -1, 1) },
        { new Vector3(960, 360, 3), new Vector3(1.5f * 16f / 9f, 0, 3) },
        { new Vector3(640, 540, 4), new Vector3(0, 2, 4) },
    };

    /// <summary>
    /// Screen z is the depth. For (960, 360, 3), x lies halfway from the centre to the right edge,
    /// so world x is 0.5 * 3 * 16 / 9, about 2.67. The way back has a looser tolerance because it
    /// is measured in pixels, 360 to a world unit at depth 1.
    /// </summary>
    [Theory, MemberData(nameof(ScreenPoints))]
    public void Screen_and_world_points_map_both_ways(Vector3 screen, Vector3 world)
    {
        var cam = MakeCamera(Vector3.Zero);
        AssertClose(world, cam.ScreenToWorldPoint(screen));
        AssertClose(screen, cam.WorldToScreenPoint(world), 1e-2f);
    }

    [Fact]
    public void A_turned_and_moved_camera_sees_through_its_own_axes()
    {
        var cam = MakeCamera(new Vector3(1, 2, 3), yaw: 90f); // looks along +x
        AssertClose(new Vector3(640, 360, 4), cam.WorldToScreenPoint(new Vector3(5, 2, 3)), 1e-2f);
        // Left-handed: looking along +x, the camera's right is −z.
        Assert.True(cam.WorldToScreenPoint(new Vector3(5, 2, 2)).X > 640);
        Assert.True(cam.WorldToScreenPoint(new Vector3(-5, 2, 3)).Z < 0, "a point behind has negative depth");
    }

    [Fact]
    public void A_screen_ray_starts_on_the_near_plane_and_passes_through_the_screen_point()
    {
        var cam = MakeCamera(new Vector3(0, 1, -10));
        // The pixel is on the right edge at mid height, so the ray starts at the near plane's
        // right edge, level with the camera. Its z of 0 is not used as a depth.
        var ray = cam.ScreenPointToRay(new Vector3(1280, 360, 0));
        Assert.Equal(1f, ray.direction.Length(), 4);
        AssertClose(new Vector3(cam.nearClipPlane * 16f / 9f, 1, -10 + cam.nearClipPlane), ray.origin);
        var far = cam.ScreenToWorldPoint(new Vector3(1280, 360, 7));
        // Projects the far point onto the ray to get the distance along it; the ray passes through
        // the point if the position at that distance coincides with it.
        var along = Vector3.Dot(far - ray.origin, ray.direction);
        AssertClose(far, ray.GetPoint(along), 1e-3f);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_MainCamera_else_the_first()
    {
        // The untagged camera is made first, so the tag has to win over creation order. Disabling
        // the tagged one falls back to this camera, and deactivating this one's object as well
        // leaves none.
        var first = new GameObject("A").AddComponent<Camera>();
        var tagged = MakeCamera(Vector3.Zero);
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Same(first, Camera.main);
        first.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void A_screen_ray_picks_the_box_under_the_pointer()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10));
        var box = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube, "Box");
        box.transform.position = new Vector3(2, 0, 0);
        var at = cam.WorldToScreenPoint(box.transform.position);
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(at), out var hit));
        Assert.Same(box.transform, hit.transform);
        // At the box's depth of 10 this pixel lies about 15 units left and 7 below the centre,
        // well clear of a unit cube at x = 2.
        Assert.False(Physics.Raycast(cam.ScreenPointToRay(new Vector3(100, 100, 0))));
    }

    [Fact]
    public void A_mirrored_camera_shows_the_world_turned_left_to_right_and_picks_what_it_shows()
    {
        var cam = MakeCamera(new Vector3(0, 1, -10));
        var box = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube, "Box");
        box.transform.position = new Vector3(4, 2, 0);
        var plain = cam.WorldToScreenPoint(box.transform.position);
        cam.mirrored = true;
        var shown = cam.WorldToScreenPoint(box.transform.position);
        AssertClose(new Vector3(1280 - plain.X, plain.Y, plain.Z), shown, 1e-2f);

        // The matrix the device draws with puts the box where the screen points say.
        var clip = Vector4.Transform(new Vector4(box.transform.position, 1f), cam.worldToCameraMatrix * cam.projectionMatrix);
        Assert.Equal(shown.X, (clip.X / clip.W + 1f) / 2f * 1280f, 1);
        Assert.Equal(shown.Y, (clip.Y / clip.W + 1f) / 2f * 720f, 1);

        Assert.True(Physics.Raycast(cam.ScreenPointToRay(shown), out var hit));
        Assert.Same(box.transform, hit.transform);
        Assert.False(Physics.Raycast(cam.ScreenPointToRay(plain)));
        AssertClose(box.transform.position, cam.ScreenToWorldPoint(shown), 1e-3f);
        _host.Step();
        Assert.True(box.GetComponent<MeshRenderer>()!.isVisible, "the mirrored view's frustum left the box out");
        // A drag to the right of the screen is one to the camera's left.
        Assert.Equal(new Vector2(-3, 4), cam.ScreenToViewDelta(new Vector2(3, 4)));
    }

    /// <summary>
    /// Compares the straight-line distance, not each axis, and accepts a value exactly at the
    /// tolerance. It is internal because the material tests use it too.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
