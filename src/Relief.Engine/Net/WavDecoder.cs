/*
 * Walks the chunks of a RIFF body, remembers the format fields from "fmt " and converts the first
 * "data" chunk to floats through Samples. Other chunks are skipped. Unusable input throws
 * InvalidDataException, which MediaDecoders.Sound turns into an error text.
 */
using System.Buffers.Binary;

namespace Relief.Engine.Net;

/// <summary>RIFF WAVE with 8, 16, 24 or 32-bit integer PCM or 32-bit float samples.</summary>
internal static class WavDecoder
{
    public static MediaDecoders.Pcm Decode(byte[] body, long maxSamples)
    {
        var s = body.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int channels = 0, rate = 0, bits = 0, format = 0;
        var at = 12;
        while (at + 8 <= s.Length)
        {
            var id = s.Slice(at, 4);
            // A chunk that claims more than is left is cut to the rest: at offset 36 of a 100-byte
            // body, a claim of 1000 gives 56. This keeps the slice in range and size non-negative.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(at + 4, 4)), (uint)(s.Length - at - 8));
            var chunk = s.Slice(at + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // The extensible format keeps its actual code at offset 24; without those bytes,
                // 0xFFFE stays and Samples rejects it.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Also keeps the remainder by channels in Samples from dividing by zero.
                if (channels <= 0 || rate <= 0) throw new InvalidDataException("WAVE data before its format");
                return new MediaDecoders.Pcm(Samples(chunk, format, bits, channels, maxSamples), channels, rate);
            }
            // Chunks are padded to even length: a size of 5 advances 8 + 5 + 1 = 14 bytes.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no WAVE data chunk");
    }

    private static float[] Samples(ReadOnlySpan<byte> data, int format, int bits, int channels, long maxSamples)
    {
        var width = bits / 8;
        if (width is < 1 or > 4 || (format == 3 && bits != 32) || (format != 1 && format != 3))
            throw new InvalidDataException($"WAVE format {format} with {bits} bits is not supported");
        var count = data.Length / width;
        count -= count % channels;
        if (count > maxSamples) throw new InvalidDataException($"the sound is longer than the budget of {maxSamples} samples");
        var result = new float[count];
        for (var i = 0; i < count; i++)
        {
            var b = data.Slice(i * width, width);
            // Float must match first, as 32-bit integers share its width. Integers are divided by
            // half their range, so 16-bit -32768 gives -1. 8-bit is unsigned around 128; in 24-bit
            // the sbyte cast carries the sign of the top byte.
            result[i] = (format, width) switch
            {
                (3, _) => BinaryPrimitives.ReadSingleLittleEndian(b),
                (_, 1) => (b[0] - 128) / 128f,
                (_, 2) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                (_, 3) => ((b[0] | (b[1] << 8) | ((sbyte)b[2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
            };
        }
        return result;
    }
}
