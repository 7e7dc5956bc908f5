using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Rendering;
using Relief.Engine.UI;

namespace Relief.Engine.Backend;

/// <summary>The 2D drawing the UI needs, in screen pixels with the origin at the bottom-left.</summary>
public partial interface IGraphicsBackend
{
    /// <summary>Starts the frame's UI drawing: no clip is in force.</summary>
    void BeginUi();

    /// <summary>
    /// A quad with corners bottom-left, top-left, top-right, bottom-right. <paramref name="uv"/> is the part of
    /// the texture to show, in normalised coordinates with v = 0 at the texture's bottom row; without a texture
    /// the quad is filled with <paramref name="color"/>, else the texture is tinted by it.
    /// </summary>
    void DrawUiQuad(Texture2D? texture, ReadOnlySpan<Vector2> corners, Rect uv, Color color);

    /// <summary>
    /// One run of text on a baseline starting at <paramref name="origin"/>; <paramref name="size"/> is the em size
    /// in pixels. Glyphs advance by <see cref="FontLibrary"/>'s metrics, the same ones the layout measured with.
    /// </summary>
    void DrawUiText(string text, Vector2 origin, float size, FontStyle style, Color color);

    /// <summary>Limits drawing to <paramref name="screenRect"/>, within any clip already pushed.</summary>
    void PushUiClip(Rect screenRect);

    void PopUiClip();

    /// <summary>The system clipboard's text (empty when there is none).</summary>
    string ClipboardText { get; set; }
}
