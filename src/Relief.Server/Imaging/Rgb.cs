/*
 * Holds a colour, unpacked from 0xRRGGBB (0xFF8000 gives 255, 128, 0) or blended per channel,
 * dropping fractions.
 */
namespace Relief.Server.Imaging;

internal readonly record struct Rgb(byte R, byte G, byte B)
{
    public static Rgb Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public static Rgb Lerp(Rgb a, Rgb b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));
}
