using System.Buffers;
using StbImageSharp;

namespace Relief.Engine.Rendering;

/// <summary>
/// Decodes PNG, JPEG, BMP, GIF and TGA to RGBA, rows bottom-up as textures keep them, in the one buffer the
/// texture then takes. Every call ends with a picture or a reason, whatever the bytes (see
/// <see cref="PictureStream"/>); safe on worker threads.
/// </summary>
internal static class PictureDecoder
{
    // Enough for the header probes to test each format's signature; they never need to read past the end.
    private const long HeaderEndReads = 1024;

    /// <summary>The size in the header of the first <paramref name="length"/> bytes; false when there is none yet.</summary>
    public static bool TryReadSize(byte[] data, int length, out int width, out int height)
    {
        width = height = 0;
        try
        {
            if (ImageInfo.FromStream(new PictureStream(data, length, HeaderEndReads, default)) is not
                { Width: > 0, Height: > 0 } info) return false;
            (width, height) = (info.Width, info.Height);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>Whether a picture of this size may be decoded at all (memory bombs are refused from the header).</summary>
    public static bool WithinLimits(int width, int height) =>
        width <= Texture2D.MaxDimension && height <= Texture2D.MaxDimension &&
        (long)width * height <= Texture2D.MaxPixels;

    /// <summary>The pixels, or null and <paramref name="error"/>. Cancelling stops the decoder where it is.</summary>
    public static byte[]? Decode(byte[] data, out int width, out int height, out string? error,
        CancellationToken cancel = default)
    {
        error = null;
        if (!TryReadSize(data, data.Length, out width, out height))
        {
            error = "the body is not a picture that can be decoded";
            return null;
        }
        if (!WithinLimits(width, height))
        {
            error = $"the picture ({width}x{height}) is larger than {Texture2D.MaxDimension} pixels on a side " +
                    $"or {Texture2D.MaxPixels} pixels";
            return null;
        }
        try
        {
            // A cut-off scan is filled with zeros, which takes well under two reads a pixel.
            var stream = new PictureStream(data, data.Length, 2L * width * height + 65536, cancel);
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            if (image?.Data is not { } pixels || image.Width != width || image.Height != height ||
                pixels.Length != width * height * 4)
            {
                error = "the picture's data does not match its header";
                return null;
            }
            FlipRows(pixels, width, height);
            return pixels;
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"the picture cannot be decoded ({e.Message.Trim()})";
            return null;
        }
    }

    /// <summary>Turns top-down rows into bottom-up ones (or back) in place.</summary>
    public static void FlipRows(Span<byte> pixels, int width, int height)
    {
        var stride = width * 4;
        var row = ArrayPool<byte>.Shared.Rent(stride);
        try
        {
            var temp = row.AsSpan(0, stride);
            for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
            {
                var a = pixels.Slice(top * stride, stride);
                var b = pixels.Slice(bottom * stride, stride);
                a.CopyTo(temp);
                b.CopyTo(a);
                temp.CopyTo(b);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(row);
        }
    }
}
