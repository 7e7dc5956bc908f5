/*
 * Turns a downloaded body into pixels or float samples, within limits the caller passes in.
 * Picture checks the size in the header through PictureRefusal before it decodes, and WebRequest
 * calls the same check while the body is still arriving. Sound picks a decoder by the caller's
 * AudioType; decoders report failure by throwing, and Sound turns that into an error text.
 */
using NLayer;
using Relief.Engine.Media;
using Relief.Engine.Rendering;

namespace Relief.Engine.Net;

/// <summary>Decoding of downloaded bodies; runs on worker threads and touches no engine object.</summary>
internal static class MediaDecoders
{
    /// <summary>
    /// The picture, or null and <paramref name="error"/>; <paramref name="tooLarge"/> when its header alone showed
    /// it over a limit, so that nothing was decoded.
    /// </summary>
    public static DecodedPicture? Picture(byte[] body, long maxPixels, int maxSide, CancellationToken cancel,
        out string? error, out bool tooLarge)
    {
        tooLarge = false;
        if (PictureDecoder.TryReadSize(body, body.Length, out var w, out var h) &&
            PictureRefusal(w, h, maxPixels, maxSide) is { } refusal)
        {
            error = refusal;
            tooLarge = true;
            return null;
        }
        // Decode writes w and h again, so the size returned belongs to the pixels, not to the
        // earlier header probe.
        var pixels = PictureDecoder.Decode(body, out w, out h, out error, cancel);
        return pixels is null ? null : new DecodedPicture(w, h, pixels);
    }

    /// <summary>Why a picture of this size is not decoded, or null when it may be.</summary>
    public static string? PictureRefusal(int width, int height, long maxPixels, int maxSide)
    {
        // Widened before multiplying: 65536 x 65536 is 4294967296, which would wrap to 0 as an int
        // and pass any budget.
        if ((long)width * height > maxPixels)
            return $"the picture ({width}x{height}) has more pixels than the budget of {maxPixels}";
        // A maxSide of 0 or less switches this check off.
        if (maxSide > 0 && (width > maxSide || height > maxSide))
            return $"the picture ({width}x{height}) is larger than {maxSide} pixels on a side";
        return PictureDecoder.WithinLimits(width, height)
            ? null
            : $"the picture ({width}x{height}) is larger than a texture can be";
    }

    /// <summary>
    /// Samples are interleaved by channel, and both decoders cut them to whole frames, so the
    /// length is a multiple of Channels.
    /// </summary>
    public readonly record struct Pcm(float[] Samples, int Channels, int Frequency);

    public static Pcm? Sound(byte[] body, AudioType type, long maxSamples, out string? error)
    {
        error = null;
        try
        {
            var pcm = type switch
            {
                AudioType.MPEG => Mp3(body, maxSamples),
                AudioType.WAV => WavDecoder.Decode(body, maxSamples),
                _ => throw new InvalidDataException($"sound of type {type} cannot be decoded"),
            };
            // An empty result counts as a failure, so a non-null Pcm has at least one sample.
            if (pcm.Samples.Length == 0) throw new InvalidDataException("the body holds no sound");
            return pcm;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"the body is not {type} sound that can be decoded ({e.Message})";
            return null;
        }
    }

    private static Pcm Mp3(byte[] body, long maxSamples)
    {
        using var mpeg = new MpegFile(new MemoryStream(body, writable: false));
        var channels = mpeg.Channels;
        var frequency = mpeg.SampleRate;
        if (channels <= 0 || frequency <= 0) throw new InvalidDataException("no MPEG audio frame found");
        var chunk = new float[4096 * channels];
        var all = new List<float[]>();
        long total = 0;
        int n;
        while ((n = mpeg.ReadSamples(chunk, 0, chunk.Length)) > 0)
        {
            // The budget counts samples over all channels and is checked before the copy, so a
            // long stream stops early.
            total += n;
            if (total > maxSamples) throw new InvalidDataException($"the sound is longer than the budget of {maxSamples} samples");
            // The chunk is reused by the next read, so its filled part must be copied.
            all.Add(chunk.AsSpan(0, n).ToArray());
        }
        // Drops an incomplete last frame: 7 stereo samples become 6, and the Min below shortens
        // the last part to match.
        total -= total % channels;
        var samples = new float[total];
        var at = 0;
        foreach (var part in all)
        {
            var take = (int)Math.Min(part.Length, total - at);
            part.AsSpan(0, take).CopyTo(samples.AsSpan(at));
            at += take;
        }
        return new Pcm(samples, channels, frequency);
    }
}
