namespace Relief.Engine.Backend;

public sealed partial class NullGraphicsBackend
{
    /// <summary>How many screen textures were drawn, and the last one (headless tests look at these).</summary>
    public int ScreenTexturesDrawn { get; private set; }
    public Rendering.Texture2D? LastScreenTexture { get; private set; }

    public void DrawScreenTexture(Rendering.Texture2D texture, float x, float y, float width, float height)
    {
        ScreenTexturesDrawn++;
        LastScreenTexture = texture;
    }
}
