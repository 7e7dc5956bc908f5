/*
 * Walks the chunks of a PNG from the signature to IEND, checking each length and checksum before
 * moving on, and reads the dimensions from the first chunk. Width and height are meaningful only
 * when the result is true, since a later chunk can still fail after they are set.
 */
using System.Buffers.Binary;

namespace Relief.Server.Imaging;

/// <summary>
/// Cheap structural check of an uploaded PNG: signature, a well-formed IHDR with sane dimensions,
/// intact chunk checksums, and an IEND at the end. Pixels are not decoded.
/// </summary>
internal static class PngCheck
{
    public const int MaxDimension = 16384;
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static bool IsValid(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        // The 25 bytes are a whole IHDR chunk: 4 length, 4 type, 13 data, 4 checksum.
        if (data.Length < Signature.Length + 25 || !data[..8].SequenceEqual(Signature))
            return false;
        var offset = 8;
        var first = true;
        // 12 bytes is the smallest chunk, one without data.
        while (offset + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[offset..]);
            // The sum is done in long, so a huge claimed length cannot wrap around and pass; the
            // slices below rely on this check.
            if (length > int.MaxValue || offset + 12 + (long)length > data.Length)
                return false;
            var type = data.Slice(offset + 4, 4);
            var body = data.Slice(offset + 8, (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data[(offset + 8 + (int)length)..]);
            // The checksum covers type and data, but not the length field.
            if (Crc32(data.Slice(offset + 4, 4 + (int)length)) != crc)
                return false;
            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13)
                    return false;
                // Values from 2^31 up turn negative in the cast and fail the lower bound.
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                if (width is < 1 or > MaxDimension || height is < 1 or > MaxDimension)
                    return false;
                first = false;
            }
            offset += 12 + (int)length;
            // IEND must be the last thing in the file; trailing bytes make it invalid.
            if (type.SequenceEqual("IEND"u8))
                return offset == data.Length;
        }
        return false;
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        // Entry n is the CRC-32 remainder of the single byte n, lowest bit first, so Crc32 can
        // take a byte per step.
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
