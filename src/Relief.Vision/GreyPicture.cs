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

    /// <summary>
    /// The size a picture's header claims, read without decoding a pixel, so that a small upload claiming a huge
    /// picture is turned away before it costs anything; null when the bytes are not a PNG, JPEG, BMP or GIF picture.
    /// </summary>
    public static (int Width, int Height)? ReadSize(byte[] bytes)
    {
        if (bytes.Length < 8 || !JpegHeaderIsWhole(bytes)) return null;
        try
        {
            using var probe = new MemoryStream(bytes, writable: false);
            return ImageInfo.FromStream(probe) is { Width: > 0, Height: > 0 } i ? (i.Width, i.Height) : null;
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            return null;
        }
    }

    /// <summary>Whether a picture of that size keeps enough of itself to be described once brought to <paramref name="workingSide"/>.</summary>
    public const int MinDescribedSide = Features.MinDescribedSide;

    public static bool CanBeDescribed(int width, int height, int workingSide) => Features.CanDescribe(width, height, workingSide);

    public static bool FitsWithin(int width, int height, int maxSide) =>
        width <= maxSide && height <= maxSide && (long)width * height <= MaxPixels;

    /// <summary>Null when the bytes are not a PNG, JPEG, BMP or GIF picture, or one too large (judged on its header).</summary>
    public static GreyPicture? Decode(byte[] bytes, int maxSide = MaxSide) =>
        Decoded(bytes, ColorComponents.Grey, maxSide) is { } image ? new GreyPicture(image.Width, image.Height, image.Data) : null;

    internal static GreyPicture FromLevels(int width, int height, byte[] levels) => new(width, height, levels);

    /// <summary>The pixels in <paramref name="components"/>, checked against the size limits before a byte is decoded.</summary>
    internal static ImageResult? Decoded(byte[] bytes, ColorComponents components, int maxSide)
    {
        if (ReadSize(bytes) is not { } size || !FitsWithin(size.Width, size.Height, maxSide)) return null;
        var (width, height) = size;
        try
        {
            var image = ImageResult.FromMemory(bytes, components);
            return image?.Data is { } data && image.Width == width && image.Height == height && data.Length == width * height * (int)components
                ? image
                : null;
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            return null;
        }
    }

    private static bool IsDecodeFailure(Exception e) => e is InvalidOperationException or ArgumentException or IndexOutOfRangeException
        or NotSupportedException or OverflowException or NullReferenceException or EndOfStreamException;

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
