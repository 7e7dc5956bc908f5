/*
 * Draws the UI's textured quads, text and nested clip rectangles, all given in screen coordinates
 * whose Y grows upward from the bottom edge. Each path subtracts Y from the screen height, because
 * Raylib counts from the top. BeginUi empties the clip stack, after which pushes and pops pair up
 * around the drawing they limit. Fonts load on first use per style and stay cached until UnloadUi.
 */
using System.Numerics;
using Raylib_cs;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Color = Relief.Engine.Core.Color;
using RL = Raylib_cs.Raylib;

namespace Relief.Engine.Backend.Raylib;

internal sealed partial class RaylibGraphics
{
    // Glyph atlases are rendered at this size and mipmapped, so both large titles and small labels stay clean.
    private const int AtlasPixelHeight = 64;
    /// <summary>
    /// Indexed by FontStyle; null means not tried yet. A style whose file can't be loaded caches
    /// Raylib's default font, so the disk isn't tried again at every draw.
    /// </summary>
    private readonly Font?[] _uiFonts = new Font?[4];
    private readonly Stack<Rect> _uiClips = new();

    private static readonly int[] UiCodepoints = FontLibrary.Codepoints.ToArray();

    public void BeginUi()
    {
        // A clip still pushed from earlier would leave the scissor on and cut off what follows.
        if (_uiClips.Count > 0) RL.EndScissorMode();
        _uiClips.Clear();
    }

    public void DrawUiQuad(Rendering.Texture2D? texture, ReadOnlySpan<Vector2> corners, Rect uv, Color color)
    {
        if (corners.Length < 4) return;
        var h = RL.GetScreenHeight();
        var id = texture is null ? Rlgl.GetTextureIdDefault() : RaylibTextures.Get(texture).Id;
        var (r, g, b, a) = color.ToBytes();
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        // Counter-clockwise on screen, as the batch's face culling expects: top-left, bottom-left, bottom-right, top-right.
        Vertex(corners[1], uv.xMin, uv.yMax, h);
        Vertex(corners[0], uv.xMin, uv.yMin, h);
        Vertex(corners[3], uv.xMax, uv.yMin, h);
        Vertex(corners[2], uv.xMax, uv.yMax, h);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, float u, float v, int screenHeight)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, screenHeight - p.Y);
    }

    public void DrawUiText(string text, Vector2 origin, float size, FontStyle style, Color color)
    {
        var metrics = FontLibrary.Get(style);
        var font = UiFont(style, metrics);
        var tint = ToRl(color);
        var h = RL.GetScreenHeight();
        // The atlas was made with one pixel height = ascender - descender, so that is the draw size of one em.
        var drawSize = metrics.Path is null ? size : size * (metrics.Ascender - metrics.Descender);
        // Rounded to a whole pixel: with height 1080, origin.Y 100, ascender 0.9 and size 20, the
        // top is 1080 - 100 - 18 = 962.
        var top = MathF.Round(h - origin.Y - metrics.Ascender * size);
        var x = origin.X;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) cp = char.ConvertToUtf32(text[i], text[++i]);
            // Only the drawn position is rounded; x keeps its fraction, so errors don't add up.
            // Advances of 7.4 draw at 0, 7 and 15, not 0, 7 and 14.
            if (cp != ' ') RL.DrawTextCodepoint(font, cp, new Vector2(MathF.Round(x), top), drawSize, tint);
            x += metrics.Advance(cp) * size;
        }
    }

    private Font UiFont(FontStyle style, FontMetrics metrics)
    {
        if (_uiFonts[(int)style] is { } loaded) return loaded;
        var font = RL.GetFontDefault();
        if (metrics.Path is not null && File.Exists(metrics.Path))
        {
            var f = RL.LoadFontEx(metrics.Path, AtlasPixelHeight, UiCodepoints, UiCodepoints.Length);
            if (f.Texture.Id != 0)
            {
                RL.GenTextureMipmaps(ref f.Texture);
                RL.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                font = f;
            }
        }
        _uiFonts[(int)style] = font;
        return font;
    }

    internal void UnloadUi()
    {
        var defaultId = RL.GetFontDefault().Texture.Id;
        for (var i = 0; i < _uiFonts.Length; i++)
        {
            // Raylib owns its default font, which may sit in several slots, so it is not unloaded
            // here.
            if (_uiFonts[i] is { } f && f.Texture.Id != defaultId) RL.UnloadFont(f);
            _uiFonts[i] = null;
        }
    }

    public void PushUiClip(Rect screenRect)
    {
        // Each entry is already cut by those beneath it, so a pop only has to reapply the new top.
        var clip = _uiClips.Count == 0 ? screenRect : _uiClips.Peek().Intersect(screenRect);
        _uiClips.Push(clip);
        Scissor(clip);
    }

    public void PopUiClip()
    {
        if (_uiClips.Count == 0) return;
        _uiClips.Pop();
        if (_uiClips.Count == 0) RL.EndScissorMode();
        else Scissor(_uiClips.Peek());
    }

    /// <summary>
    /// Rounds outward to keep partly covered pixels: at height 1080, yMin 10.5 and yMax 20.25 give
    /// rows 1059 to 1070, 11 high. A negative size becomes 0.
    /// </summary>
    private static void Scissor(Rect r)
    {
        var h = RL.GetScreenHeight();
        var x0 = (int)MathF.Floor(r.xMin);
        var y0 = (int)MathF.Floor(h - r.yMax);
        RL.BeginScissorMode(x0, y0, Math.Max(0, (int)MathF.Ceiling(r.xMax) - x0),
            Math.Max(0, (int)MathF.Ceiling(h - r.yMin) - y0));
    }

    public string ClipboardText
    {
        get => RL.GetClipboardText_() ?? "";
        set => RL.SetClipboardText(value ?? "");
    }
}
