using Relief.Engine.Core;
using Relief.Engine.Rendering;

namespace Relief.Engine.UI;

/// <summary>
/// A picture, or a plain colour when it has none, filling its rectangle. <see cref="textureRect"/> picks a part
/// of the texture in pixels (a sprite of an atlas); <see cref="preserveAspect"/> fits the picture inside the
/// rectangle without stretching it.
/// </summary>
public sealed class Image : Graphic
{
    public Texture2D? texture;

    /// <summary>The part of <see cref="texture"/> to show, in pixels from its bottom-left; null: all of it.</summary>
    public Rect? textureRect;

    public bool preserveAspect;

    /// <summary>Sizes the rectangle to the picture's pixel size.</summary>
    public void SetNativeSize()
    {
        if (!Exists(texture)) return;
        var r = textureRect ?? new Rect(0, 0, texture!.width, texture.height);
        rectTransform.sizeDelta = r.size;
    }

    internal override void Paint(UiPainter painter)
    {
        var rt = rectTransform;
        var area = rt.rect;
        var tex = Exists(texture) ? texture : null;
        var uv = new Rect(0, 0, 1, 1);
        if (tex is not null)
        {
            var px = textureRect ?? new Rect(0, 0, tex.width, tex.height);
            uv = new Rect(px.x / tex.width, px.y / tex.height, px.width / tex.width, px.height / tex.height);
            if (preserveAspect && px.height > 0 && area.height > 0) area = Fit(area, px.width / px.height);
        }
        painter.Quad(rt, area, tex, uv, DrawColor);
    }

    internal static Rect Fit(Rect area, float aspect)
    {
        if (aspect <= 0) return area;
        if (area.width / area.height > aspect)
        {
            var w = area.height * aspect;
            return new Rect(area.x + (area.width - w) / 2f, area.y, w, area.height);
        }
        var h = area.width / aspect;
        return new Rect(area.x, area.y + (area.height - h) / 2f, area.width, h);
    }
}
