/*
 * Resizes a rectangle to its preferred size on each axis set to PreferredSize, leaving the other
 * axis alone. The width comes from a Text on the same object, the height from
 * VerticalLayoutGroup.PreferredHeight.
 */
using Relief.Engine.Core;

namespace Relief.Engine.UI;

/// <summary>Sizes its rectangle to what its content needs: a vertical layout group's stack or a text.</summary>
public sealed class ContentSizeFitter : Behaviour, IUiLayout
{
    public enum FitMode
    {
        Unconstrained,
        PreferredSize,
    }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    int IUiLayout.LayoutPass => UiLayoutPass.FitChildren;

    protected override void Awake() => gameObject.GetOrAddRectTransform();

    void IUiLayout.ApplyLayout()
    {
        var rt = gameObject.GetOrAddRectTransform();
        // Without a Text the width stays as it is. Width goes first because the height below is
        // computed from the resulting width.
        if (horizontalFit == FitMode.PreferredSize && GetComponent<Text>() is { } t)
            Resize(rt, RectTransform.Axis.Horizontal, t.preferredWidth);
        if (verticalFit == FitMode.PreferredSize)
            Resize(rt, RectTransform.Axis.Vertical, VerticalLayoutGroup.PreferredHeight(rt, rt.rect.width));
    }

    private static void Resize(RectTransform rt, RectTransform.Axis axis, float size)
    {
        var current = axis == RectTransform.Axis.Horizontal ? rt.rect.width : rt.rect.height;
        // Skips differences that are only float rounding.
        if (MathF.Abs(current - size) > 0.0001f) rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
