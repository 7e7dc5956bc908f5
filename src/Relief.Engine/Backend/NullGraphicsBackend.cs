using Relief.Engine.Core;

namespace Relief.Engine.Backend;

/// <summary>No device: drawing calls are counted, not drawn, so headless tests can still see that a frame drew.</summary>
public sealed partial class NullGraphicsBackend : IGraphicsBackend
{
    public bool HasDevice => false;
    public int FramesDrawn { get; private set; }
    public List<string> TextDrawn { get; } = new();

    public void BeginFrame(Color clear)
    {
        TextDrawn.Clear();
        Draws.Clear();
        MeshDraws.Clear();
    }

    public void EndFrame() => FramesDrawn++;
    public void DrawText(string text, float x, float y, float size, Color color) => TextDrawn.Add(text);
    public float MeasureText(string text, float size) => text.Length * size * 0.5f;
    public bool SaveScreenshot(string path) => false;
}
