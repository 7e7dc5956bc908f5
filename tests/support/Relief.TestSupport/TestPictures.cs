using StbImageWriteSharp;

namespace Relief.TestSupport;

/// <summary>Pictures encoded from raw pixels (3 channels RGB, 4 RGBA, rows from the top).</summary>
public static class TestPictures
{
    public static byte[] Png(byte[] pixels, int width, int height, int channels = 4)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, Components(channels), ms);
        return ms.ToArray();
    }

    public static byte[] Jpeg(byte[] pixels, int width, int height, int channels, int quality)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, width, height, Components(channels), ms, quality);
        return ms.ToArray();
    }

    /// <summary>Pixels of one value in every channel (opaque grey when <paramref name="channels"/> is 3).</summary>
    public static byte[] Plain(int width, int height, byte value, int channels = 4)
    {
        var pixels = new byte[width * height * channels];
        Array.Fill(pixels, value);
        return pixels;
    }

    private static ColorComponents Components(int channels) => channels switch
    {
        3 => ColorComponents.RedGreenBlue,
        4 => ColorComponents.RedGreenBlueAlpha,
        _ => throw new ArgumentOutOfRangeException(nameof(channels), channels, "3 or 4 channels"),
    };
}
