/*
 * Records the UI a headless frame would draw as a list of commands that can be inspected. BeginUi
 * empties the list and the clip stack; each quad or text call then works out a screen box, cuts it
 * to the clip on top of the stack, and adds a command unless nothing is left to see.
 */
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Rendering;
using Relief.Engine.UI;

namespace Relief.Engine.Backend;

/// <summary>One UI drawing call as the headless device recorded it; bounds in screen pixels.</summary>
public readonly record struct UiDrawCommand(string Kind, Rect Bounds, Color Color, string? Text = null,
    Texture2D? Texture = null, FontStyle Style = FontStyle.Normal, float Size = 0f);

public sealed partial class NullGraphicsBackend
{
    /// <summary>
    /// Each entry is already cut to those beneath it, so the top one alone is the clip in force.
    /// </summary>
    private readonly Stack<Rect> _clips = new();

    /// <summary>The UI drawn in the last frame, in drawing order.</summary>
    public List<UiDrawCommand> UiDrawn { get; } = new();

    public string ClipboardText { get; set; } = "";

    public void BeginUi()
    {
        UiDrawn.Clear();
        _clips.Clear();
    }

    public void DrawUiQuad(Texture2D? texture, ReadOnlySpan<Vector2> corners, Rect uv, Color color)
    {
        var bounds = Bounds(corners);
        if (Clipped(ref bounds)) return;
        UiDrawn.Add(new UiDrawCommand(texture is null ? "rect" : "quad", bounds, color, Texture: texture));
    }

    public void DrawUiText(string text, Vector2 origin, float size, FontStyle style, Color color)
    {
        var font = FontLibrary.Get(style);
        // The box hangs from the baseline: with origin y 100, size 20, Descender −0.2 and Ascender
        // 0.8 it starts at y 96 and is 20 high.
        var bounds = new Rect(origin.X, origin.Y + font.Descender * size, font.Measure(text, size),
            (font.Ascender - font.Descender) * size);
        if (Clipped(ref bounds)) return;
        UiDrawn.Add(new UiDrawCommand("text", bounds, color, text, null, style, size));
    }

    public void PushUiClip(Rect screenRect) =>
        _clips.Push(_clips.Count == 0 ? screenRect : _clips.Peek().Intersect(screenRect));

    public void PopUiClip()
    {
        if (_clips.Count > 0) _clips.Pop();
    }

    /// <summary>
    /// True means wholly outside the clip, so the caller records nothing; otherwise the bounds
    /// shrink, though a text command keeps its whole string.
    /// </summary>
    private bool Clipped(ref Rect bounds)
    {
        if (_clips.Count == 0) return false;
        var clip = _clips.Peek();
        if (!clip.Overlaps(bounds)) return true;
        bounds = bounds.Intersect(clip);
        return false;
    }

    private static Rect Bounds(ReadOnlySpan<Vector2> c)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c)
        {
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
