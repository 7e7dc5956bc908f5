/*
 * Checks what the widget base does for its subclasses: placing and tilting its container, showing
 * the error marker, loading the picture and freeing it. PlainWidget adds no behaviour, so the
 * results come from the base alone. Widget() assembles the object tree by hand, then a test calls
 * init with an address on the local server and, where a download matters, waits with Host.Settle
 * until the image plane becomes active.
 */
using Relief.Engine.Rendering;
using Relief.Widgets;

namespace Relief.App.Tests.Widgets;

/// <summary>The widget base with nothing of its own.</summary>
internal sealed class PlainWidget : KelmarWidget
{
    public override void TriggerAction()
    {
    }
}

[Collection(StaticEvents.Name)]
public sealed class KelmarWidgetTests : WidgetTestBase
{
    public KelmarWidgetTests() : base(640, 480) { }

    private PlainWidget Widget()
    {
        var marker = new GameObject("AugmentationObject");
        var go = new GameObject("widget");
        go.transform.SetParent(marker.transform, false);
        var error = new GameObject("error");
        error.transform.SetParent(go.transform, false);
        // An offset that differs on each axis shows how init scales it: with sizes 0.8 and 0.4, x
        // becomes 0.4 and y 0.08, while z stays 0.3.
        error.transform.localPosition = new Vector3(0.5f, 0.2f, 0.3f);
        var container = new GameObject("container");
        container.transform.SetParent(go.transform, false);
        var plane = new GameObject("plane");
        plane.transform.SetParent(container.transform, false);
        plane.SetActive(false);
        var renderer = plane.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Find("Unlit/Texture")!);
        var w = go.AddComponent<PlainWidget>();
        // The references are set before the first frame runs, so the widget has its parts when it
        // is first updated.
        w.errorOccurFlag = error;
        w.widgetContainer = container;
        w.imagePlane = renderer;
        w.noImageTexture = NoImage;
        error.SetActive(false);
        Host.Step();
        return w;
    }

    /// <summary>
    /// For 30 and 45 degrees the lift is half of sine times cosine: 0.5 · 0.5 · 0.8660 = 0.2165 and
    /// 0.5 · 0.7071 · 0.7071 = 0.25. That product would be 0 at 90, where 0.5 is expected instead,
    /// so 90 is a case of its own. Zero, negative angles and angles above 90 give no lift.
    /// </summary>
    [Theory]
    // inclinaison → lift of the container, in units of sizeY
    [InlineData(-10f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(30f, 0.21650635f)]
    [InlineData(45f, 0.25f)]
    [InlineData(90f, 0.5f)]
    [InlineData(90.5f, 0f)]
    [InlineData(135f, 0f)]
    public void Placement_sizes_tilts_and_lifts_the_container_and_scales_the_error_marker(float inclinaison, float lift)
    {
        const float sizeX = 0.8f, sizeY = 0.4f;
        var w = Widget();
        w.init(Server.Url("/none.png"), 0.3f, -0.2f, 25f, sizeX, sizeY, inclinaison, 0.06f, true, "media");

        // No frame runs after init, so the placement must be complete when it returns. The height
        // is half of the 0.06 passed in.
        Assert.Equal(new Vector3(0.3f, 0.03f, -0.2f), w.transform.localPosition);
        var c = w.widgetContainer!.transform;
        Assert.Equal(-0.5f * sizeX, c.localPosition.X, 5);
        Assert.Equal(lift * sizeY, c.localPosition.Y, 5);
        Assert.Equal(0.5f * sizeY, c.localPosition.Z, 5);
        Assert.Equal(new Vector3(sizeX, 0.1f, sizeY), c.localScale);
        var expected = EulerAngles.ToQuaternion(inclinaison, 25f, 0f);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, c.localRotation)) > 0.99999f);
        var e = w.errorOccurFlag!.transform.localPosition;
        Assert.Equal(0.5f * sizeX, e.X, 5);
        Assert.Equal(0.2f * sizeY, e.Y, 5);
        Assert.Equal(0.3f, e.Z, 5);
        Assert.Equal(0.5f, w.Ratio, 5);
        Assert.False(w.errorOccurFlag.activeSelf);
        Assert.Equal("media", w.WidgetUrl);
    }

    [Fact]
    public void Without_a_media_address_the_error_marker_shows_and_the_picture_still_loads()
    {
        var w = Widget();
        var url = Server.Picture("/p.jpg", 12, 6);
        w.init(url, 0f, 0f, 0f, 1f, 1f, 0f, 0f, false, "");
        Assert.True(w.errorOccurFlag!.activeSelf);
        Assert.Equal("", w.WidgetUrl);
        Assert.True(Host.Settle(() => w.imagePlane!.gameObject.activeSelf));
        Assert.Equal(12, w.imagePlane!.material.mainTexture!.width);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_a_widget_frees_its_downloaded_picture_but_never_the_shared_fallback(bool downloads)
    {
        var w = Widget();
        var other = Widget();
        // A 200 answer whose body is no picture must lead to the fallback, just as the missing
        // address of the other widget does.
        var url = downloads ? Server.Picture("/p.jpg", 12, 6) : Server.Answer("/broken", 200, "no picture"u8.ToArray());
        w.init(url, 0f, 0f, 0f, 1f, 1f, 0f, 0f, false, "m");
        other.init(Server.Url("/missing"), 0f, 0f, 0f, 1f, 1f, 0f, 0f, false, "m");
        Assert.True(Host.Settle(() => w.imagePlane!.gameObject.activeSelf && other.imagePlane!.gameObject.activeSelf));
        var shown = w.imagePlane!.material.mainTexture!;
        Assert.Equal(!downloads, ReferenceEquals(shown, NoImage));
        Assert.Same(NoImage, other.imagePlane!.material.mainTexture);

        Object.Destroy(w.gameObject);
        Host.Step();

        // Both widgets can show the same NoImage texture, so destroying one must not take it from
        // the other.
        Assert.True(Object.Exists(NoImage));
        Assert.Same(NoImage, other.imagePlane.material.mainTexture);
        Assert.Equal(!downloads, Object.Exists(shown));
    }
}
