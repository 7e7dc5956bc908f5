using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.UI;

namespace Relief.Engine.Tweening;

/// <summary>Tween shortcuts on UI elements; each tween targets its element (safe mode, kill by target).</summary>
public static class UiTweens
{
    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration) =>
        Tween.To(() => g.color, c => g.color = c, end, duration).SetTarget(g);

    /// <summary>Tweens the alpha only; the element's red, green and blue may change meanwhile.</summary>
    public static Tweener<float> TweenFade(this Graphic g, float endAlpha, float duration) =>
        Tween.ToAlpha(() => g.color, c => g.color = c, endAlpha, duration).SetTarget(g);

    public static Tweener<Vector2> TweenAnchorPos(this RectTransform rt, Vector2 end, float duration,
        bool snapping = false) =>
        Tween.To(() => rt.anchoredPosition, p => rt.anchoredPosition = p, end, duration).SetSnapping(snapping)
            .SetTarget(rt);
}
