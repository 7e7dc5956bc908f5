namespace Relief.Engine.Backend;

public partial interface IGraphicsBackend
{
    /// <summary>Draws <paramref name="texture"/> stretched over a screen rectangle (pixels, origin bottom-left).</summary>
    void DrawScreenTexture(Rendering.Texture2D texture, float x, float y, float width, float height);
}
