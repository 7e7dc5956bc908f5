using Relief.Engine.Core;
using Relief.Engine.Rendering;

namespace Relief.Engine.UI;

/// <summary>A texture shown as it is (a video frame, a downloaded picture), or white without one.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;

    /// <summary>The part of the texture shown, in normalised coordinates (v up).</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    public Texture2D? mainTexture => texture;

    public void SetNativeSize()
    {
        if (Exists(texture))
            rectTransform.sizeDelta = new System.Numerics.Vector2(texture!.width * uvRect.width, texture.height * uvRect.height);
    }

    internal override void Paint(UiPainter painter)
    {
        var rt = rectTransform;
        painter.Quad(rt, rt.rect, Exists(texture) ? texture : null, uvRect, DrawColor);
    }
}
