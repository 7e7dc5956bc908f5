/*
 * Finds the pixel width without decoding the picture: a PNG keeps it at a fixed offset, while a
 * JPEG is walked segment by segment until a frame header turns up.
 */
using System.Buffers.Binary;

namespace Relief.Server.Tests;

/// <summary>Width of a PNG or baseline JPEG, read from its header.</summary>
internal static class PictureSize
{
    public static int Width(byte[] data)
    {
        // Width follows the 8-byte signature and the first chunk's 4-byte length and 4-byte type,
        // hence offset 16.
        if (data.AsSpan(1, 3).SequenceEqual("PNG"u8))
            return (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16));
        Assert.True(data[0] == 0xFF && data[1] == 0xD8, "neither PNG nor JPEG");
        var offset = 2;
        while (offset + 9 < data.Length)
        {
            var marker = data[offset + 1];
            var length = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 2));
            if (marker is >= 0xC0 and <= 0xC3)
                return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 7));
            // The length counts its own two bytes but not the two marker bytes.
            offset += 2 + length;
        }
        throw new Xunit.Sdk.XunitException("no JPEG frame header");
    }
}
