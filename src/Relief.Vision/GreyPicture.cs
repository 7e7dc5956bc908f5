using OpenCvSharp;
using StbImageSharp;

namespace Relief.Vision;

/// <summary>
/// A picture decoded to grey levels by managed code: pictures come from outside (uploads, imported folders), and a
/// hostile one must not reach a native decoder.
/// </summary>
public sealed class GreyPicture
{
    public const int MaxSide = 8192;
    public const long MaxPixels = 40L * 1024 * 1024;

    private GreyPicture(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Null when the bytes are not a PNG, JPEG, BMP or GIF picture, or one too large.</summary>
    public static GreyPicture? Decode(byte[] bytes, int maxSide = MaxSide) =>
        Decoded(bytes, ColorComponents.Grey, maxSide) is { } image ? new GreyPicture(image.Width, image.Height, image.Data) : null;

    internal static GreyPicture FromLevels(int width, int height, byte[] levels) => new(width, height, levels);

    /// <summary>The pixels in <paramref name="components"/>, checked against the size limits before a byte is decoded.</summary>
    internal static ImageResult? Decoded(byte[] bytes, ColorComponents components, int maxSide)
    {
        if (bytes.Length < 8 || !JpegHeaderIsWhole(bytes)) return null;
        try
        {
            using (var probe = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > maxSide || i.Height > maxSide ||
                    (long)i.Width * i.Height > MaxPixels) return null;
            }
            var image = ImageResult.FromMemory(bytes, components);
            return image?.Data is { } data && data.Length == image.Width * image.Height * (int)components ? image : null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException
                                      or NotSupportedException or OverflowException or NullReferenceException)
        {
            return null;
        }
    }

    /// <summary>
    /// The managed decoder never returns on a JPEG whose header segment claims more bytes than the file has (it
    /// reads zeros past the end forever), so every segment up to the scan must fit in the file.
    /// </summary>
    private static bool JpegHeaderIsWhole(byte[] bytes)
    {
        if (bytes[0] != 0xFF || bytes[1] != 0xD8) return true;
        var at = 2;
        while (at + 4 <= bytes.Length)
        {
            if (bytes[at] != 0xFF) return false;
            var marker = bytes[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }
            if (marker is 0x01 or >= 0xD0 and <= 0xD7)
            {
                at += 2;
                continue;
            }
            if (marker == 0xD9) return false;
            var length = (bytes[at + 2] << 8) | bytes[at + 3];
            if (length < 2 || at + 2 + length > bytes.Length) return false;
            if (marker == 0xDA) return true;
            at += 2 + length;
        }
        return false;
    }

    internal Mat ToMat() => Mat.FromPixelData(Height, Width, MatType.CV_8UC1, Pixels).Clone();
}
