/*
 * Exercises scrolling, clipping, draw order and aspect fitting on a headless host. The scroll
 * tests feed touch input and step frames, then read the content's offset and the log that the
 * button callbacks fill. The drawing tests step a frame and inspect the list of draw records kept
 * by the null graphics backend, or read back the size a fitter has set. In both classes a result
 * is read only after the host has stepped, since input and drawing are handled there.
 */
using System.Numerics;
using Relief.Engine.Backend;
using Relief.Engine.Core;
using Relief.Engine.UI;

namespace Relief.Engine.Tests.UI;

public class ScrollRectTests : UiFixture
{
    private readonly ScrollRect _scroll;
    private readonly List<string> _clicked = new();

    public ScrollRectTests()
    {
        // Centred on (300, 300), the 300×200 view covers y 200 to 400. The ten buttons make the
        // content taller than that, so there is something to scroll.
        _scroll = UIFactory.CreateScrollView(Canvas.transform, new Vector2(300, 200));
        At(_scroll.rectTransform, 300, 300);
        for (var i = 0; i < 10; i++)
        {
            // The lambda needs its own copy: a for loop has a single i, so without n a click on
            // any button would log 10.
            var n = i;
            UIFactory.CreateButton(_scroll.content!.transform, $"{i}", new Vector2(100, 40), () => _clicked.Add($"{n}"));
        }
        Host.Step();
        Host.Step();
    }

    /// <summary>
    /// Moves the finger in four equal parts with a frame after each, so the scroll view sees a
    /// continuing drag and not one jump. From 250 to 330 the finger passes 270, 290 and 310.
    /// </summary>
    private void Drag(float fromY, float toY)
    {
        Host.Input.TouchDown(0, 300, fromY);
        Host.Step();
        for (var k = 1; k <= 4; k++)
        {
            Host.Input.TouchMove(0, 300, fromY + (toY - fromY) * k / 4f);
            Host.Step();
        }
        Host.Input.TouchUp(0, 300, toY);
        Host.Step();
    }

    [Fact]
    public void Dragging_moves_the_content_within_the_viewport_and_takes_the_click()
    {
        // Inertia would let the content glide on after the release, and the exact offsets below
        // would no longer hold.
        _scroll.inertia = false;
        var top = _scroll.content!.anchoredPosition.Y;
        // Padding, ten buttons of 40, nine gaps of 8 and padding again: 492 in all. With a
        // viewport of 200, the content can travel 292 at most.
        Assert.Equal(10 + 10 * 40 + 9 * 8 + 10, _scroll.content.rect.height, 2);

        // The content follows the finger one to one and in the same direction, so 80 up on the
        // finger adds 80 to its y.
        Drag(250, 330);
        Assert.Equal(top + 80, _scroll.content.anchoredPosition.Y, 2);
        Assert.Empty(_clicked);

        // Clamped: far past the end stops with the content's bottom at the viewport's bottom.
        Drag(250, 650);
        Assert.Equal(top + _scroll.content.rect.height - 200, _scroll.content.anchoredPosition.Y, 2);
        Assert.Equal(0f, _scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_disabled_scroll_view_does_not_move()
    {
        var top = _scroll.content!.anchoredPosition.Y;
        _scroll.enabled = false;
        Drag(250, 330);
        Assert.Equal(top, _scroll.content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void The_content_outside_the_viewport_takes_no_press()
    {
        // Item 9 lies below the viewport's bottom edge (y = 200): a press there hits nothing of the list.
        Tap(260, 190);
        Assert.Empty(_clicked);
        Tap(260, 380);
        Assert.Equal(["0"], _clicked);
    }
}

public class DrawingTests : UiFixture
{
    /// <summary>
    /// The headless host draws through this backend, whose UiDrawn list holds the records in
    /// drawing order; a later entry lies on top of an earlier one.
    /// </summary>
    private NullGraphicsBackend Device => (NullGraphicsBackend)Host.Graphics;

    /// <summary>
    /// Covers two separate ways to hide an element: deactivating its object and disabling only the
    /// graphic component. Either must leave no record, so exactly the rectangle and the text
    /// remain, in sibling order.
    /// </summary>
    [Fact]
    public void Inactive_objects_and_disabled_graphics_do_not_draw_and_later_siblings_draw_on_top()
    {
        var a = UIFactory.CreateImage(Canvas.transform, Color.red, new Vector2(10, 10), "a");
        var b = UIFactory.CreateText(Canvas.transform, "Bonjour à tous", 20, name: "b");
        var hidden = UIFactory.CreateImage(Canvas.transform, Color.green, new Vector2(10, 10), "hidden");
        hidden.gameObject.SetActive(false);
        var off = UIFactory.CreateImage(Canvas.transform, Color.blue, new Vector2(10, 10), "off");
        off.enabled = false;
        Host.Step();

        Assert.Equal(["rect", "text"], Device.UiDrawn.Select(c => c.Kind));
        Assert.Equal(Color.red, Device.UiDrawn[0].Color);
        Assert.Equal("Bonjour à tous", Device.UiDrawn[1].Text);
        Assert.True(Object.Exists(a) && Object.Exists(b));
    }

    [Fact]
    public void A_mask_clips_what_lies_outside_it()
    {
        var mask = UIFactory.CreateRect("mask", Canvas.transform, new Vector2(100, 100));
        At(mask, 100, 100);
        mask.gameObject.AddComponent<RectMask2D>();
        var inside = UIFactory.CreateImage(mask.transform, Color.white, new Vector2(40, 40));
        var outside = UIFactory.CreateImage(mask.transform, Color.white, new Vector2(40, 40));
        // A shift of 200 carries a 40-wide image wholly out of the 100-wide mask, so it should
        // leave no draw record. The mask adds none either, which leaves the inner image alone in
        // the list.
        outside.rectTransform.anchoredPosition = new Vector2(200, 0);
        Host.Step();

        Assert.Single(Device.UiDrawn);
        Assert.True(Object.Exists(inside));
    }

    /// <summary>
    /// The parent is 400×300 and the view starts at 100×50; the ratio is width over height. At
    /// ratio 2, fitting takes the full width (400×200), while enveloping must cover the height and
    /// so takes 600×300. The last two modes ignore the parent: 100 / 4 = 25 and 50 × 4 = 200.
    /// </summary>
    public static TheoryData<AspectRatioFitter.AspectMode, float, Vector2> Fits => new()
    {
        { AspectRatioFitter.AspectMode.FitInParent, 2f, new(400, 200) },
        { AspectRatioFitter.AspectMode.FitInParent, 0.5f, new(150, 300) },
        { AspectRatioFitter.AspectMode.EnvelopeParent, 2f, new(600, 300) },
        { AspectRatioFitter.AspectMode.WidthControlsHeight, 4f, new(100, 25) },
        { AspectRatioFitter.AspectMode.HeightControlsWidth, 4f, new(200, 50) },
    };

    [Theory, MemberData(nameof(Fits))]
    public void The_aspect_ratio_fitter_sizes_by_its_mode(AspectRatioFitter.AspectMode mode, float ratio, Vector2 size)
    {
        var frame = UIFactory.CreateRect("frame", Canvas.transform, new Vector2(400, 300));
        var view = UIFactory.CreateRawImage(frame.transform, null, new Vector2(100, 50));
        var fitter = view.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = mode;
        fitter.aspectRatio = ratio;
        Host.Step();

        Assert.Equal(size.X, view.rectTransform.rect.width, 3);
        Assert.Equal(size.Y, view.rectTransform.rect.height, 3);
    }
}
