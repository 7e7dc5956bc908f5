namespace Relief.Engine.Core;

/// <summary>RGBA colour with byte components; the pixel format of textures.</summary>
public record struct Color32(byte r, byte g, byte b, byte a)
{
    public static implicit operator Color(Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);

    public static implicit operator Color32(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }
}
