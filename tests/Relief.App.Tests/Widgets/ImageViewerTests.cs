/*
 * Exercises the full-screen picture viewer: the limits on dragging, fitting to the screen, zooming
 * by pinch and wheel, and its link with the image widget that opens it. Viewer builds the panel on
 * a new canvas, and tests then open it with ShowFullscreen or through a widget. Input is queued on
 * the headless host and takes effect when a frame is stepped, so the order of input calls and
 * steps matters. The zoom lives in the scale and position of the content transform, which the
 * tests read back.
 */
using Relief.Ar;
using Relief.Engine.Rendering;
using Relief.Engine.UI;
using Relief.Input;
using Relief.Scenes;
using Relief.Widgets;

namespace Relief.App.Tests.Widgets;

[Collection(StaticEvents.Name)]
public sealed class ImageViewerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so scene, input and log start
    /// afresh and Dispose ends them.
    /// </summary>
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The picture is first fitted to the frame, then scaled, and may move by half of what sticks
    /// out. For 2000x1000 in 1280x720 the fit is 1280x640; at scale 2 it is 2560x1280, leaving
    /// (2560 - 1280) / 2 = 640 sideways and (1280 - 720) / 2 = 280 up or down, so (1000, -500)
    /// becomes (640, -280). A side that does not stick out is held at 0: 1000x2000 at scale 2 is
    /// only 720 wide.
    /// </summary>
    [Theory]
    // picture w × h, frame rw × rh, scale, asked position → bounded position
    [InlineData(2000, 1000, 1280, 720, 1f, 100f, 100f, 0f, 0f)]
    [InlineData(2000, 1000, 1280, 720, 2f, 1000f, -500f, 640f, -280f)]
    [InlineData(2000, 1000, 1280, 720, 2f, 10f, 20f, 10f, 20f)]
    [InlineData(1000, 2000, 1280, 720, 1f, 50f, 50f, 0f, 0f)]
    [InlineData(1000, 2000, 1280, 720, 2f, 500f, -500f, 0f, -360f)]
    [InlineData(1000, 2000, 1280, 720, 4f, 500f, 0f, 80f, 0f)]
    // At zoom 1 a picture wider than 16:9 or narrower than the portrait frame shows whole: nothing to move.
    [InlineData(1000, 2000, 720, 1280, 1f, 50f, 500f, 0f, 0f)]
    [InlineData(1000, 1000, 1280, 720, 1f, 50f, -500f, 0f, 0f)]
    [InlineData(600, 400, 1280, 720, 1f, 0f, -200f, 0f, 0f)]
    [InlineData(600, 400, 1280, 720, 2f, 0f, -500f, 0f, -360f)]
    public void Bounds_keep_the_picture_over_the_frame(int w, int h, float rw, float rh, float s, float px, float py,
        float x, float y)
    {
        var b = ZoomAndDragUI.Bound(new Vector2(px, py), w, h, rw, rh, s);
        Assert.Equal(x, b.X, 3);
        Assert.Equal(y, b.Y, 3);
    }

    [Theory]
    [InlineData(1280, 720, 600, 400)]
    [InlineData(1280, 720, 1000, 1000)]
    [InlineData(1280, 720, 2000, 1000)]
    [InlineData(720, 1280, 600, 400)]
    [InlineData(720, 1280, 1000, 2000)]
    public void At_zoom_one_the_whole_picture_fits_inside_the_screen(int screenW, int screenH, int w, int h)
    {
        _host.SetScreenSize(screenW, screenH);
        var (player, zoom, _) = Viewer();
        player.ShowFullscreen(new Texture2D(w, h));
        _host.Run(3);
        var shown = player.rawImage!.rectTransform.GetScreenRect();
        var frame = zoom.Container!.GetScreenRect();
        Assert.True(shown.width <= frame.width + 1f && shown.height <= frame.height + 1f,
            $"{w}x{h} shown {shown.width}x{shown.height} in {frame.width}x{frame.height}");
        // Fitted, not shrunk: it fills one side of the frame.
        Assert.True(shown.width >= frame.width - 1f || shown.height >= frame.height - 1f);
        // The fit must keep the aspect ratio; filling one side alone would also pass for a
        // stretched picture.
        Assert.Equal((float)w / h, shown.width / shown.height, 2);
    }

    /// <summary>
    /// The returned content is the transform that carries zoom and drag, while zoom.Container is
    /// the frame around it. The step runs a frame on the new panel before a test uses it.
    /// </summary>
    private (ImageFullscreenPlayer player, ZoomAndDragUI zoom, RectTransform content) Viewer()
    {
        var canvas = UIFactory.CreateCanvas();
        var player = ImageViewerPanel.Build(canvas.transform);
        _host.Step();
        return (player, player.zoomAndDrag!, player.zoomAndDrag!.targetParent!);
    }

    [Fact]
    public void A_pinch_zooms_about_its_point_between_one_and_the_largest_zoom_and_reopening_resets()
    {
        var (player, zoom, content) = Viewer();
        player.ShowFullscreen(new Texture2D(2000, 1000));
        _host.Step();
        Assert.Equal(Vector2.Zero, content.anchoredPosition);
        // The spot of the content under the screen point is (point - position) / scale. Zooming
        // about that point must leave this value unchanged, so the position has to move as the
        // scale grows.
        var before = (new Vector2(800, 400) - new Vector2(content.position.X, content.position.Y)) / content.localScale.X;

        // The amount is added to the zoom: 1 + 0.5 gives 1.5.
        zoom.Zoom(0.5f, new Vector2(800, 400));
        Assert.Equal(1.5f, content.localScale.X, 4);
        var after = (new Vector2(800, 400) - new Vector2(content.position.X, content.position.Y)) / content.localScale.X;
        Assert.Equal(before.X, after.X, 2);
        Assert.Equal(before.Y, after.Y, 2);
        Assert.Contains("GET CURRENT ZOOM1.5", _host.Log.Lines);

        // 1.5 + 5 is cut to the largest zoom of 2, and in this cut case the content must stay
        // where it was instead of moving about the new point.
        var held = content.localPosition;
        zoom.Zoom(5f, new Vector2(100, 100));
        Assert.Equal(Vector3.One * 2f, content.localScale);
        Assert.Equal(2f, zoom.CurrentZoom);
        Assert.Equal(held, content.localPosition);

        zoom.Zoom(-5f, new Vector2(100, 100));
        Assert.Equal(Vector3.One, content.localScale);
        Assert.Equal(1f, zoom.CurrentZoom);

        // Leaves the viewer at 1.8 about an off-centre point, so that reopening has a zoom and a
        // position to reset.
        zoom.Zoom(0.8f, new Vector2(300, 300));
        player.ShowFullscreen(new Texture2D(2000, 1000));
        Assert.Equal(Vector3.One, content.localScale);
        Assert.Equal(zoom.Container!.anchoredPosition, content.anchoredPosition);
        Assert.Equal(1f, zoom.CurrentZoom);
    }

    [Fact]
    public void Two_fingers_disable_the_drag_and_spreading_them_zooms_in()
    {
        new GameObject("input").AddComponent<InputManager>();
        var (player, zoom, content) = Viewer();
        player.ShowFullscreen(new Texture2D(2000, 1000));
        _host.Step();
        _host.Input.TouchDown(0, 540, 360);
        _host.Input.TouchDown(1, 740, 360);
        _host.Step();
        // A move to the same place gives a second frame with both fingers down and no change of
        // distance: the drag is already off, yet the scale must still be 1.
        _host.Input.TouchMove(1, 740, 360);
        _host.Step();
        Assert.False(zoom.ScrollView!.enabled);
        Assert.Equal(1f, content.localScale.X);
        // Both fingers move outwards 10 pixels a frame, so their distance grows from 200 to 400.
        // The check below asks only for a clear gain, not an exact scale.
        for (var i = 1; i <= 10; i++)
        {
            _host.Input.TouchMove(0, 540 - 10 * i, 360);
            _host.Input.TouchMove(1, 740 + 10 * i, 360);
            _host.Step();
        }
        Assert.True(content.localScale.X > 1.1f, $"scale {content.localScale.X}");
        // The fingers lift where the loop left them, 540 - 100 and 740 + 100, so lifting adds no
        // movement. The drag is checked two frames later.
        _host.Input.TouchUp(0, 440, 360);
        _host.Input.TouchUp(1, 840, 360);
        _host.Step();
        _host.Step();
        Assert.True(zoom.ScrollView.enabled);
    }

    [Fact]
    public void The_wheel_zooms_the_open_viewer_about_the_cursor_up_to_its_limits_without_scrolling_it()
    {
        new GameObject("input").AddComponent<InputManager>();
        var (player, zoom, content) = Viewer();
        // With the viewer still closed the wheel must not change the content.
        _host.Input.Scroll(0, 2, 800, 400);
        _host.Step();
        Assert.Equal(1f, content.localScale.X);

        player.ShowFullscreen(new Texture2D(2000, 1000));
        _host.Step();
        var cursor = new Vector2(800, 400);
        var before = (cursor - new Vector2(content.position.X, content.position.Y)) / content.localScale.X;
        _host.Input.Scroll(0, 2, cursor.X, cursor.Y);
        _host.Step();
        // Wheel notches multiply the zoom, unlike the amounts given to Zoom, which add: two
        // notches give 1.15 × 1.15 = 1.3225.
        Assert.Equal(1.15f * 1.15f, content.localScale.X, 4);
        var after = (cursor - new Vector2(content.position.X, content.position.Y)) / content.localScale.X;
        Assert.Equal(before.X, after.X, 2);
        Assert.Equal(before.Y, after.Y, 2);

        // The last notch lands on the largest zoom, still about the cursor.
        _host.Input.Scroll(0, 3);
        // Three more notches would give about 2.01, which is cut to 2. Unlike the cut pinch, this
        // step still moves the content to keep the cursor's spot.
        _host.Step();
        Assert.Equal((2f, 2f), (content.localScale.X, zoom.CurrentZoom));
        after = (cursor - new Vector2(content.position.X, content.position.Y)) / content.localScale.X;
        Assert.Equal(before.X, after.X, 2);
        // Nine notches back from 2 would fall to about 0.57, so the zoom stops at 1, where the
        // content must also be centred again.
        _host.Input.Scroll(0, -9);
        _host.Step();
        Assert.Equal((1f, 1f), (content.localScale.X, zoom.CurrentZoom));
        Assert.Equal(Vector2.Zero, content.anchoredPosition);
    }

    [Fact]
    public void Tapping_an_image_widget_before_its_better_levels_opens_the_viewer_with_the_low_level_and_closing_restores_the_controls()
    {
        using var server = new TestHttpServer();
        // The camera stands 2 above the origin and looks straight down, so a tap at the screen's
        // centre, (640, 360), is aimed at the marker object at the origin.
        var camera = new GameObject("camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 2, 0);
        camera.transform.rotation = QuaternionUtil.Euler(90f, 180f, 0f);
        new GameObject("arbiter").AddComponent<InputManagerWidget>();
        new GameObject("input").AddComponent<InputManager>();
        var cancel = new GameObject("cancel");
        var controller = new GameObject("controller").AddComponent<ContentManager2>();
        controller.cancelButton = cancel;
        var (player, _, _) = Viewer();
        var hidden = 0;
        ImageFullscreenPlayer.VoidAction onHide = () => hidden++;
        // The event is static and outlives this test, so the handler is kept in a variable and
        // removed in the finally block even if an assertion fails.
        ImageFullscreenPlayer.hideImageFullscreenRequestEvt += onHide;
        try
        {
            var templates = new GameObject("templates");
            templates.SetActive(false);
            var template = ImageWidgetTemplate.Build(templates.transform, new Texture2D(2, 2));
            var widget = Object.Instantiate(template, new GameObject("AugmentationObject").transform)
                .GetComponent<ImageContent>()!;
            _host.Step();
            // The medium level answers only after 3 seconds, which keeps the low picture on the
            // plane while the tap is made.
            widget.init(server.Picture("/low", 40, 20), 0.5f, -0.25f, 0f, 1f, 0.5f, 0f, 0f, true,
                server.Answer("/slow", 404, [], delayMs: 3000), server.Answer("/none", 404, []));
            Assert.True(_host.Settle(() => widget.imagePlane!.gameObject.activeSelf));
            // Shows the controls first, so that their hiding on opening and return on closing can
            // both be seen.
            controller.showGUI();
            Assert.True(cancel.activeSelf);
            var shown = widget.CurrentPicture;

            // Press and release fall in separate frames, so the input code sees a tap begin and
            // end.
            _host.Input.TouchDown(0, 640, 360);
            _host.Step();
            _host.Input.TouchUp(0, 640, 360);
            _host.Step();

            Assert.True(player.IsOpen);
            Assert.Same(shown, player.rawImage!.texture);
            Assert.False(cancel.activeSelf);
            Assert.True(Face3DManager.GetInstance().isShowingContent);

            var close = player.imagePlayer!.GetComponentInChildren<Button>()!;
            // The button is tapped at its real screen position, which also tests that touches
            // reach it through the open viewer.
            var at = close.GetComponent<RectTransform>()!.GetScreenRect().center;
            _host.Input.TouchDown(0, at.X, at.Y);
            _host.Step();
            _host.Input.TouchUp(0, at.X, at.Y);
            _host.Step();

            Assert.False(player.IsOpen);
            Assert.Equal(1, hidden);
            Assert.True(cancel.activeSelf);
            Assert.False(Face3DManager.GetInstance().isShowingContent);
        }
        finally
        {
            ImageFullscreenPlayer.hideImageFullscreenRequestEvt -= onHide;
        }
    }

    [Fact]
    public void A_level_replaced_while_the_viewer_shows_it_lives_until_the_viewer_closes()
    {
        using var server = new TestHttpServer();
        var (player, _, _) = Viewer();
        var templates = new GameObject("templates");
        templates.SetActive(false);
        var template = ImageWidgetTemplate.Build(templates.transform, new Texture2D(2, 2));
        var widget = Object.Instantiate(template, new GameObject("AugmentationObject").transform)
            .GetComponent<ImageContent>()!;
        _host.Step();
        widget.init(server.Picture("/low", 16, 8), 0f, 0f, 0f, 1f, 0.5f, 0f, 0f, true,
            server.Picture("/medium", 64, 32), server.Picture("/full", 128, 64));
        Assert.True(_host.Settle(() => widget.imagePlane!.gameObject.activeSelf));
        var low = widget.CurrentPicture!;
        // Opens the viewer directly, without camera or touch, while the first picture is still on
        // the plane.
        widget.fullscreen();
        Assert.Same(low, player.rawImage!.texture);

        Assert.True(_host.Settle(() => widget.LevelsSettled));
        var full = widget.CurrentPicture!;
        Assert.Equal(128, full.width);
        // This frame would remove the replaced picture if the viewer did not hold it; the same
        // step after closeAll must remove it, while the widget's current picture stays.
        _host.Step();
        Assert.True(Object.Exists(low), "the viewer still shows it");

        player.closeAll();
        _host.Step();
        Assert.False(Object.Exists(low));
        Assert.True(Object.Exists(full));
    }
}
