/*
 * Has ffmpeg generate a 440 Hz tone and encode it as mono MP3 at 64 kbit/s, written to standard
 * output.
 */
using System.Globalization;

namespace Relief.Engine.Tests.Net;

/// <summary>A sine tone encoded as MP3 by ffmpeg.</summary>
internal static class Mp3Fixture
{
    /// <summary>
    /// The frequency argument sets the sample rate, not the pitch. The invariant culture keeps half
    /// a second as "0.5".
    /// </summary>
    public static byte[] Sine(float seconds, int frequency) =>
        Ffmpeg.Output("-f", "lavfi", "-i",
            $"sine=frequency=440:sample_rate={frequency}:duration={seconds.ToString(CultureInfo.InvariantCulture)}",
            "-ac", "1", "-c:a", "libmp3lame", "-b:a", "64k", "-f", "mp3", "pipe:1");
}
