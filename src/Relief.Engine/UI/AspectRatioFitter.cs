/*
 * Derives a rectangle's size from a width-to-height ratio each time the layout calls ApplyLayout.
 * Two modes compute one side from the other through Resize, and the two parent modes set anchors,
 * position and size together. Properties are written only when they differ, so a settled layout
 * causes no further changes.
 */
using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.UI;

/// <summary>Keeps its rectangle at <see cref="aspectRatio"/> (width / height) by the rule of <see cref="aspectMode"/>.</summary>
public sealed class AspectRatioFitter : Behaviour, IUiLayout
{
    public enum AspectMode
    {
        None,
        /// <summary>The height follows the width.</summary>
        WidthControlsHeight,
        /// <summary>The width follows the height.</summary>
        HeightControlsWidth,
        /// <summary>As large as fits inside the parent, centred.</summary>
        FitInParent,
        /// <summary>As small as covers the parent, centred.</summary>
        EnvelopeParent,
    }

    public AspectMode aspectMode = AspectMode.None;
    public float aspectRatio = 1f;

    int IUiLayout.LayoutPass => UiLayoutPass.Self;

    protected override void Awake() => gameObject.GetOrAddRectTransform();

    void IUiLayout.ApplyLayout()
    {
        var rt = gameObject.GetOrAddRectTransform();
        // The lower bound keeps a zero or negative ratio from causing a division by zero or a
        // negative size.
        var ratio = Mathf.Clamp(aspectRatio, 0.001f, 1000f);
        switch (aspectMode)
        {
            case AspectMode.WidthControlsHeight:
                Resize(rt, RectTransform.Axis.Vertical, rt.rect.width / ratio);
                break;
            case AspectMode.HeightControlsWidth:
                Resize(rt, RectTransform.Axis.Horizontal, rt.rect.height * ratio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
            {
                // Without a parent rectangle the screen size stands in.
                var parent = rt.parentRect?.rect.size ?? new Vector2(Screen.width, Screen.height);
                if (parent.X <= 0 || parent.Y <= 0) return;
                // In a 200 x 100 parent with ratio 1, wider is true: fitting goes by height and
                // gives 100 x 100, enveloping goes by width and gives 200 x 200.
                var wider = parent.X / parent.Y > ratio;
                var byHeight = aspectMode == AspectMode.FitInParent ? wider : !wider;
                var size = byHeight ? new Vector2(parent.Y * ratio, parent.Y) : new Vector2(parent.X, parent.X / ratio);
                if (rt.anchorMin != Vector2.Zero) rt.anchorMin = Vector2.Zero;
                if (rt.anchorMax != Vector2.One) rt.anchorMax = Vector2.One;
                if (rt.anchoredPosition != Vector2.Zero) rt.anchoredPosition = Vector2.Zero;
                // With the anchors stretched over the parent, sizeDelta is the difference from the
                // parent's size: 100 x 100 inside 200 x 100 needs (-100, 0).
                var delta = size - parent;
                if (rt.sizeDelta != delta) rt.sizeDelta = delta;
                break;
            }
        }
    }

    private static void Resize(RectTransform rt, RectTransform.Axis axis, float size)
    {
        var current = axis == RectTransform.Axis.Horizontal ? rt.rect.width : rt.rect.height;
        // The tolerance stops float rounding from triggering a new write on every pass.
        if (MathF.Abs(current - size) > 0.0001f) rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
