/*
 * Tests the widget that shows a marker's own picture on a plane: its placement, the choice among
 * three picture sizes, the release of replaced textures and the fades. Plane builds the widget by
 * hand, and init gives it its addresses and placement; the host, the picture server and the
 * fallback texture come from the base class. Fades are requested through a content controller that
 * holds no reference to the plane, so the two are linked by static events, which is why the class
 * joins the shared collection.
 */
using Relief.Ar;
using Relief.App.Tests.Widgets;
using Relief.Engine.Rendering;

namespace Relief.App.Tests.Ar;

[Collection(StaticEvents.Name)]
public sealed class MarkerContentTests : WidgetTestBase
{
    public MarkerContentTests() : base(640, 480) { }

    private MarkerContent Plane()
    {
        var go = new GameObject("MarkerWidget");
        // Kept inactive while it is assembled, because adding a component to an active object
        // would run its start-up code before the fields below are assigned. Activation and one
        // step then start it fully wired.
        go.SetActive(false);
        var container = new GameObject("Container");
        container.transform.SetParent(go.transform, false);
        var plane = new GameObject("ImagePlane");
        plane.transform.SetParent(container.transform, false);
        plane.SetActive(false);
        var renderer = plane.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Find("Unlit/Transparent")!);
        var error = new GameObject("ErrorMarker");
        error.transform.SetParent(go.transform, false);
        var w = go.AddComponent<MarkerContent>();
        w.widgetContainer = container;
        w.imagePlane = renderer;
        w.errorOccurFlag = error;
        w.noImageTexture = NoImage;
        go.SetActive(true);
        Host.Step();
        return w;
    }

    private Texture2D? Shown(MarkerContent w) => w.imagePlane!.material.mainTexture;

    private void Wait(int ms)
    {
        var until = Environment.TickCount64 + ms;
        Host.Settle(() => Environment.TickCount64 > until);
    }

    [Fact]
    public void Creation_leaves_the_plane_present_but_drawing_nothing_and_placed_just_under_the_marker()
    {
        var w = Plane();
        Assert.True(w.imagePlane!.gameObject.activeSelf);
        Assert.False(w.imagePlane.enabled);
        Assert.False(w.errorOccurFlag!.activeSelf);
        // The elevation passed is 0, yet the plane is placed at a height of -0.025, which keeps it
        // beneath layers of the same elevation.
        w.init(Server.Url("/none"), 0.35f, -0.5f, 0f, 0.7f, 1f, 0f, true, Server.Url("/none"), Server.Url("/none"));
        Assert.Equal(new Vector3(0.35f, -0.025f, -0.5f), w.transform.localPosition);
    }

    /// <summary>
    /// The limit holds for each side separately: 4097 × 100 is refused although it has far fewer
    /// pixels than the accepted 4096 × 4096.
    /// </summary>
    [Theory]
    // full picture size → the width left on the plane (the medium one is 64 wide)
    [InlineData(4096, 4096, 4096)]
    [InlineData(4097, 100, 64)]
    [InlineData(100, 4097, 64)]
    public void The_full_picture_is_used_up_to_4096_pixels_a_side(int width, int height, int shown)
    {
        var w = Plane();
        w.init(Server.Picture("/low", 16, 16), 0.5f, -0.5f, 0f, 1f, 1f, 0f, true, Server.Picture("/medium", 64, 64),
            Server.Picture("/full", width, height));
        Assert.True(Host.Settle(() => Server.Received.Any(r => r.PathAndQuery == "/full")));
        Assert.True(Host.Settle(() => Shown(w)?.width == shown));
        // In the refused cases the medium picture may be showing before the full one has been
        // handled, so a wrong late swap would only appear after some more time.
        Wait(300);
        Assert.Equal(shown, Shown(w)!.width);
        Assert.False(w.errorOccurFlag!.activeSelf);
        Assert.False(w.imagePlane!.enabled);
    }

    [Theory]
    // what the plane shows when the medium picture lands → whether it survives, error marker
    [InlineData("blank", true, false)]
    [InlineData("downloaded", false, false)]
    [InlineData("noImage", true, true)]
    public void Replacing_a_picture_destroys_it_unless_it_is_the_blank_placeholder_or_the_fallback(string current,
        bool survives, bool error)
    {
        // The medium picture is delayed 400 ms, which leaves time to put a chosen texture on the
        // plane before it lands. The full address has no picture registered, so the 64-pixel one
        // is the last to arrive.
        var w = Plane();
        w.init(Server.Picture("/low", 16, 16), 0.5f, -0.5f, 0f, 1f, 1f, 0f, true,
            Server.Answer("/medium", 200, Png(64), delayMs: 400), Server.Url("/none"));
        Assert.True(Host.Settle(() => Shown(w) is not null));
        // The placeholder is recognised by the texture name "blank". The fallback is shared and
        // has to outlive any one plane, so it is also checked after every case.
        var before = current == "noImage" ? NoImage : new Texture2D(4, 4) { name = current };
        w.imagePlane!.material.mainTexture = before;

        Assert.True(Host.Settle(() => Shown(w)?.width == 64));
        Assert.Equal(survives, Object.Exists(before));
        Assert.True(Object.Exists(NoImage));
        Assert.Equal(error, w.errorOccurFlag!.activeSelf);
    }

    private static byte[] Png(int side)
    {
        var t = new Texture2D(side, side);
        return t.EncodeToPNG();
    }

    /// <summary>
    /// A negative delay means no hide request, 0 hides before any frame has passed, and 0.2
    /// interrupts the fade-in.
    /// </summary>
    [Theory]
    // seconds between the show and the hide request → renderer enabled and alpha at the end
    [InlineData(-1f, true, 1f)]
    [InlineData(0.2f, false, 0f)]
    [InlineData(0f, false, 0f)]
    public void Show_and_hide_requests_fade_the_picture_and_the_fade_out_disables_the_renderer(float hideAfter,
        bool enabled, float alpha)
    {
        var w = Plane();
        var controller = new GameObject("controller").AddComponent<ContentManager2>();
        controller.ShowMarker();
        // The renderer is enabled at once but starts at alpha 0, so the picture does not flash
        // before the fade.
        Assert.True(w.imagePlane!.enabled);
        Assert.Equal(0f, w.imagePlane.material.GetColor("_BaseColor").a);
        if (hideAfter >= 0f)
        {
            if (hideAfter > 0f) Host.Step(hideAfter);
            controller.HideMarker();
        }
        // Sixty steps of 1/60 s make one second, long enough for either fade to finish.
        for (var i = 0; i < 60; i++) Host.Step(1f / 60);
        Assert.Equal(enabled, w.imagePlane.enabled);
        Assert.Equal(alpha, w.imagePlane.material.GetColor("_BaseColor").a, 3);
    }

    [Fact]
    public void A_destroyed_plane_no_longer_answers_the_show_and_hide_requests()
    {
        var w = Plane();
        var renderer = w.imagePlane!;
        // Only the component is destroyed. Its renderer sits on a child object and stays alive, so
        // it can still show whether the event reached a dead widget.
        Object.Destroy(w);
        Host.Step();
        new GameObject("controller").AddComponent<ContentManager2>().ShowMarker();
        Assert.False(renderer.enabled);
    }
}
