using System.Numerics;
using Relief.Engine.Backend;
using Relief.Engine.Core;
using Relief.Engine.Rendering;

namespace Relief.Engine.UI;

/// <summary>Turns local rectangles and text runs of UI elements into the device's screen-space calls.</summary>
internal sealed class UiPainter(EngineContext ctx)
{
    private readonly Vector2[] _corners = new Vector2[4];
    private int _clipDepth;

    private IGraphicsBackend G => ctx.Graphics;

    public void Begin()
    {
        _clipDepth = 0;
        G.BeginUi();
    }

    public void PushClip(Rect screen)
    {
        _clipDepth++;
        G.PushUiClip(screen);
    }

    public void PopClip()
    {
        if (_clipDepth == 0) return;
        _clipDepth--;
        G.PopUiClip();
    }

    /// <summary>Draws <paramref name="local"/> (in <paramref name="rt"/>'s units) filled or textured.</summary>
    public void Quad(RectTransform rt, Rect local, Texture2D? texture, Rect uv, Color color)
    {
        if (color.a <= 0f || local.width == 0 || local.height == 0) return;
        var m = rt.transform.localToWorldMatrix;
        _corners[0] = Project(local.xMin, local.yMin, m);
        _corners[1] = Project(local.xMin, local.yMax, m);
        _corners[2] = Project(local.xMax, local.yMax, m);
        _corners[3] = Project(local.xMax, local.yMin, m);
        G.DrawUiQuad(texture, _corners, uv, color);
    }

    /// <summary>Draws a run whose baseline starts at a local point; sizes scale with the element.</summary>
    public void Text(RectTransform rt, string text, Vector2 origin, float size, FontStyle style, Color color)
    {
        if (color.a <= 0f || text.Length == 0) return;
        var m = rt.transform.localToWorldMatrix;
        var o = Project(origin.X, origin.Y, m);
        var scale = new Vector2(m.M21, m.M22).Length();
        G.DrawUiText(text, o, size * scale, style, color);
    }

    private static Vector2 Project(float x, float y, Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(p.X, p.Y);
    }
}
