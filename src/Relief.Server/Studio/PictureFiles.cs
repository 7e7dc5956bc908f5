using StbImageSharp;
using StbImageWriteSharp;

namespace Relief.Server.Studio;

/// <summary>
/// Uploaded pictures: the kind read from the first bytes, and smaller copies made from the managed decoder's
/// pixels (a hostile file never reaches a native decoder; only decoded pixels are resized).
/// </summary>
internal static class PictureFiles
{
    public static PictureKind Sniff(byte[] head) =>
        head.Length >= 8 && head.AsSpan(0, 8).SequenceEqual((byte[])[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]) ? PictureKind.Png
        : head.Length >= 3 && head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF ? PictureKind.Jpeg
        : PictureKind.None;

    public static string Extension(PictureKind kind) => kind == PictureKind.Png ? ".png" : ".jpg";

    /// <summary>
    /// Writes PNG copies of the picture in <paramref name="bytes"/> whose longer side is at most each of
    /// <paramref name="sides"/> (never enlarged). False when the bytes cannot be decoded.
    /// </summary>
    public static bool WriteSmaller(byte[] bytes, IReadOnlyList<(string Path, int Side)> sides)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException
                                      or NotSupportedException or OverflowException or NullReferenceException)
        {
            return false;
        }
        if (image?.Data is null || image.Data.Length != image.Width * image.Height * 4)
            return false;
        foreach (var (path, side) in sides)
        {
            var (pixels, width, height) = Relief.Vision.PageCheck.Smaller(image.Data, image.Width, image.Height, side);
            using var output = File.Create(path);
            new ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        }
        return true;
    }
}
