using Relief.Engine.Core;

namespace Relief.Engine.Backend;

/// <summary>
/// The drawing seam. Only the Raylib backend talks to the graphics library; the headless host uses
/// <see cref="NullGraphicsBackend"/>. Rendering services add their own members in partial declarations.
/// </summary>
public partial interface IGraphicsBackend
{
    /// <summary>False when there is no graphics device: textures then stay on the CPU.</summary>
    bool HasDevice { get; }

    void BeginFrame(Color clear);
    void EndFrame();

    /// <summary>Draws text in screen pixels (origin bottom-left, <paramref name="y"/> is the text's top edge).</summary>
    void DrawText(string text, float x, float y, float size, Color color);

    /// <summary>Width of <paramref name="text"/> in pixels at <paramref name="size"/>.</summary>
    float MeasureText(string text, float size);

    /// <summary>Writes the frame drawn so far as a PNG; false when there is nothing to capture.</summary>
    bool SaveScreenshot(string path);
}
