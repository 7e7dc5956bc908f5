/*
 * Checks what gets drawn in a frame and in which order, by reading the text log of a graphics
 * backend that records draws. Each test places cameras, quads, sprites or labels, steps the host
 * once and compares the whole log, so an extra or missing draw fails as surely as a wrong order.
 * Object names appear in the log and serve to tell the draws apart.
 */
using Relief.Engine.Backend;
using Relief.Engine.Rendering;

namespace Relief.Engine.Tests.Rendering;

public sealed class DrawOrderTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Reads the backend's own list, so entries that a test's hooks add fall into place among the
    /// engine's draws.
    /// </summary>
    private List<string> Draws => ((NullGraphicsBackend)_host.Graphics).Draws;

    /// <summary>
    /// The camera stands at z = -10 and looks along +z, so an object at z is z + 10 away and a
    /// larger z means farther off.
    /// </summary>
    private static Camera Cam(string name, float depth)
    {
        var c = new GameObject(name).AddComponent<Camera>();
        c.transform.position = new Vector3(0, 0, -10);
        c.depth = depth;
        return c;
    }

    private static MeshRenderer Quad(string name, float z, string shader = "Standard", float x = 0)
    {
        var go = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Quad, name);
        go.transform.position = new Vector3(x, 0, z);
        var r = go.GetComponent<MeshRenderer>()!;
        r.sharedMaterial = new Material(Shader.Find(shader));
        return r;
    }

    [Fact]
    public void Cameras_draw_by_depth_opaque_front_to_back_then_transparent_back_to_front()
    {
        // The camera with the higher depth is made first, so creation order would give the wrong
        // sequence.
        Cam("Second", 1);
        Cam("First", -1);
        Quad("far opaque", 5);
        Quad("near glass", 1, "Unlit/Transparent");
        Quad("near opaque", 1);
        Quad("far glass", 5, "Unlit/Transparent");
        // Uses the Standard shader but an alpha of 0.5, so it must be sorted with the transparent
        // quads. At z = 3 it belongs between the glass at 5 and the glass at 1.
        Quad("fading", 3).material.color = new Color(1, 1, 1, 0.5f);
        _host.Step();
        // Opaque quads run from near to far (1, 5), then transparent ones from far to near (5, 3,
        // 1), so that each blends over what lies behind it.
        string[] one = ["mesh near opaque Standard", "mesh far opaque Standard", "mesh far glass Unlit/Transparent",
            "mesh fading Standard", "mesh near glass Unlit/Transparent"];
        Assert.Equal(["camera First", .. one, "camera Second", .. one], Draws);
    }

    [Fact]
    public void Hidden_disabled_culled_and_masked_renderers_are_not_drawn()
    {
        var cam = Cam("Cam", 0);
        // Clears only bit 3, so layer 3 is hidden from this camera and other layers still show.
        cam.cullingMask = ~(1 << 3);
        Quad("seen", 2);
        // The camera is at z = -10, so this quad is behind it. Each quad from here on is left out
        // for a different reason, which keeps the cases apart.
        Quad("behind", -20);
        Quad("far off to the side", 2, x: 100);
        Quad("disabled", 2).enabled = false;
        Quad("inactive", 2).gameObject.SetActive(false);
        Quad("masked", 2).gameObject.layer = 3;
        _host.Step();
        Assert.Equal(["camera Cam", "mesh seen Standard"], Draws);
    }

    [Fact]
    public void Sprites_sort_by_sorting_order_before_distance_and_labels_draw_their_lines()
    {
        Cam("Cam", 0);
        var tex = new Texture2D(8, 8);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8);
        var front = new GameObject("front").AddComponent<SpriteRenderer>();
        front.sprite = sprite;
        front.sortingOrder = 1;
        var back = new GameObject("back").AddComponent<SpriteRenderer>();
        back.sprite = sprite;
        back.transform.position = new Vector3(0, 0, -5); // nearer, but sorted below
        // At z = 8 the label is 18 from the camera, farther than both sprites, and shares the
        // default sorting order with the back one, so it draws first. Its two lines are logged as
        // two draws.
        var label = new GameObject("label").AddComponent<TextMesh>();
        label.text = "Été\nçà";
        label.transform.position = new Vector3(0, 0, 8);
        _host.Step();
        // By distance alone the front sprite, 10 away, would draw before the back one, 5 away; its
        // sorting order of 1 puts it last.
        Assert.Equal(["camera Cam", "text label: Été", "text label: çà", "mesh back Sprites/Default",
            "mesh front Sprites/Default"], Draws);
        var draws = ((NullGraphicsBackend)_host.Graphics).MeshDraws;
        Assert.Same(tex, draws[0].mainTexture);
    }

    [Fact]
    public void Render_hooks_of_a_higher_order_draw_after_the_cameras()
    {
        Cam("Cam", 0);
        // This hook is registered first yet must run last, which shows that the order value
        // decides and not the order of registration.
        _host.Context.AddFrameHook(FramePhase.Render, RenderOrder.Canvas, () => Draws.Add("canvas"));
        _host.Context.AddFrameHook(FramePhase.Render, RenderOrder.Cameras - 1, () => Draws.Add("before"));
        _host.Step();
        Assert.Equal(["before", "camera Cam", "canvas"], Draws);
    }
}
