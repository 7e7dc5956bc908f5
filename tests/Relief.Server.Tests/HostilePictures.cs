using System.Buffers.Binary;
using Relief.TestSupport;

namespace Relief.Server.Tests;

/// <summary>Pictures made to break a decoder or a feature detector: thin ones, and headers that lie about their size.</summary>
internal static class HostilePictures
{
    /// <summary>A real PNG of that size, with some texture.</summary>
    public static byte[] Png(int width, int height)
    {
        var pixels = new byte[width * height];
        var random = new Random(width * 31 + height);
        random.NextBytes(pixels);
        var rgb = new byte[pixels.Length * 3];
        for (var i = 0; i < pixels.Length; i++) rgb[3 * i] = rgb[3 * i + 1] = rgb[3 * i + 2] = pixels[i];
        return TestPictures.Png(rgb, width, height, 3);
    }

    /// <summary>A small PNG whose header (checksum included) claims <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static byte[] PngClaiming(int width, int height)
    {
        var png = Png(8, 8);
        // The IHDR chunk follows the 8-byte signature: length, "IHDR", width, height, …, then its CRC.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), (uint)height);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32(png.AsSpan(12, 17)));
        return png;
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
