using Relief.Vision;
using StbImageWriteSharp;

namespace Relief.Server.Studio;

/// <summary>
/// Uploaded pictures: the kind read from the first bytes, and smaller copies made from the managed decoder's
/// pixels (a hostile file never reaches a native decoder; only decoded pixels are resized).
/// </summary>
internal static class PictureFiles
{
    public static readonly string Unreadable =
        $"Cette image ne peut pas être lue : elle est abîmée ou trop grande ({GreyPicture.MaxSide} pixels de côté au plus, {GreyPicture.MaxPixels / (1024 * 1024)} millions de pixels en tout).";

    public static PictureKind Sniff(byte[] head) =>
        head.Length >= 8 && head.AsSpan(0, 8).SequenceEqual((byte[])[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]) ? PictureKind.Png
        : head.Length >= 3 && head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF ? PictureKind.Jpeg
        : PictureKind.None;

    public static string Extension(PictureKind kind) => kind == PictureKind.Png ? ".png" : ".jpg";

    /// <summary>Writes PNG copies of the picture whose longer side is at most each of <paramref name="sides"/> (never enlarged).</summary>
    public static void WriteSmaller(ColourPicture picture, IReadOnlyList<(string Path, int Side)> sides)
    {
        foreach (var (path, side) in sides)
        {
            var (pixels, width, height) = PageCheck.Smaller(picture.Rgba, picture.Width, picture.Height, side);
            using var output = File.Create(path);
            new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, output);
        }
    }
}
