using Relief.TestSupport;

namespace Relief.Bench.Ar;

/// <summary>The benchmarks' 720p30 video with sound, made with ffmpeg and served on 127.0.0.1 with byte ranges.</summary>
internal sealed class BenchVideos(int seconds) : IDisposable
{
    private const string Name = "720p30.mp4";

    private readonly MediaServer _server = new("relief-bench-media-", media => Ffmpeg.Run("-f", "lavfi", "-i",
        $"testsrc2=s=1280x720:r=30:d={seconds}", "-f", "lavfi", "-i",
        $"sine=frequency=440:beep_factor=4:sample_rate=44100:duration={seconds}", "-c:v", "libx264", "-preset", "veryfast",
        "-pix_fmt", "yuv420p", "-g", "30", "-c:a", "aac", "-shortest", "-movflags", "+faststart", media.Path(Name)));

    public string Url => _server.Url(Name);

    public void Dispose() => _server.Dispose();
}
