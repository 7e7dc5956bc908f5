using Relief.Engine.Core;
using Relief.Engine.Rendering;

namespace Relief.Engine.Tweening;

/// <summary>Tween shortcuts on materials; each tween targets its material (safe mode, kill by target).</summary>
public static class MaterialTweens
{
    public static Tweener<Color> TweenColor(this Material m, Color end, float duration) =>
        Tween.To(() => m.color, c => m.color = c, end, duration).SetTarget(m);

    public static Tweener<Color> TweenColor(this Material m, Color end, string property, float duration) =>
        Tween.To(() => m.GetColor(property), c => m.SetColor(property, c), end, duration).SetTarget(m);

    /// <summary>Tweens the alpha of the main colour only; its red, green and blue may change meanwhile.</summary>
    public static Tweener<float> TweenFade(this Material m, float endAlpha, float duration) =>
        Tween.ToAlpha(() => m.color, c => m.color = c, endAlpha, duration).SetTarget(m);

    /// <summary>Tweens the alpha of the colour named <paramref name="property"/> (such as "_BaseColor").</summary>
    public static Tweener<float> TweenFade(this Material m, float endAlpha, string property, float duration) =>
        Tween.ToAlpha(() => m.GetColor(property), c => m.SetColor(property, c), endAlpha, duration).SetTarget(m);

    public static Tweener<float> TweenFloat(this Material m, string property, float end, float duration) =>
        Tween.To(() => m.GetFloat(property), v => m.SetFloat(property, v), end, duration).SetTarget(m);
}
