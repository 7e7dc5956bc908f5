/*
 * Runs the tween shortcuts for UI elements on a canvas: an image's colour, a text's alpha and an
 * anchored position with snapping. The host is stepped to the middle and then past the end, and
 * values are compared at both points. A last image is destroyed right after its fade begins, and
 * no tween may be left active.
 */
using Relief.Engine.Tweening;
using Relief.Engine.UI;

namespace Relief.Engine.Tests.Tweening;

public sealed class UiTweenTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(800, 600);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Graphic_colour_alpha_and_anchored_position_reach_their_ends_and_stop_with_their_element()
    {
        var canvas = UIFactory.CreateCanvas("c");
        var image = UIFactory.CreateImage(canvas.transform, new Color(1, 0, 0, 1), new Vector2(100, 100));
        var label = UIFactory.CreateText(canvas.transform, "x");
        image.TweenColor(new Color(0, 0, 1, 1), 0.5f).SetEase(Ease.Linear);
        label.TweenFade(0f, 0.5f).SetEase(Ease.Linear);
        image.rectTransform.TweenAnchorPos(new Vector2(100.6f, -40f), 0.5f, snapping: true).SetEase(Ease.Linear);

        // 15 frames at 1/60 s are 0.25 s, half of the 0.5 s duration. The 20 frames further down
        // bring the total to 0.58 s.
        _host.Run(15, 1f / 60);
        Assert.Equal(0.5f, image.color.b, 0.05f);
        Assert.Equal(0.5f, label.color.a, 0.05f);
        Assert.Equal(MathF.Round(image.rectTransform.anchoredPosition.X), image.rectTransform.anchoredPosition.X);

        _host.Run(20, 1f / 60);
        Assert.Equal(new Color(0, 0, 1, 1), image.color);
        Assert.Equal(0f, label.color.a);
        // Snapping rounds the end value too, so 100.6 arrives as 101.
        Assert.Equal(new Vector2(101f, -40f), image.rectTransform.anchoredPosition);

        var moving = UIFactory.CreateImage(canvas.transform, Color.white, new Vector2(10, 10));
        moving.TweenFade(0f, 1f);
        Object.Destroy(moving.gameObject);
        _host.Run(70, 1f / 60);
        // The count is not tied to one element, so zero also requires the three earlier tweens to
        // be finished.
        Assert.Equal(0, Tween.activeCount);
    }
}
