using System.Diagnostics;
using Relief.TestSupport;
using BenchmarkDotNet.Attributes;
using Relief.Engine.Core;
using Relief.Engine.Hosting;
using Relief.Engine.Media;

namespace Relief.Bench;

/// <summary>
/// Decoding and presenting a 1280×720 30 fps H.264 video of 3 s and of 10 s: wall time to play the whole clip
/// against the baseline of <c>ffmpeg -f null</c> decoding the same file in the same run (the Ratio column), and,
/// printed after the run, the CPU time per frame of the engine and of the decoder programs. Opening costs both sides
/// a program start, which weighs on the short clip; the long one shows the rate per frame.
/// The player is stepped one video frame at a time, each step waiting only for the decoder to have the frame.
/// Headless, presenting hands the picture to the texture; the device's upload and conversion are measured by
/// <see cref="VideoPresentBench"/>.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class VideoDecodeBench
{
    [Params(3, 10)]
    public int Seconds { get; set; }

    private int Frames => Seconds * 30;
    private string _folder = "";
    private string _file = "";
    private TimeSpan _ownCpu;
    private TimeSpan _childCpu;
    private int _presented;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("relief-bench-video-").FullName;
        _file = Path.Combine(_folder, "720p30.mp4");
        Ffmpeg.Run("-f", "lavfi", "-i", $"testsrc2=s=1280x720:r=30:d={Seconds}", "-c:v", "libx264", "-preset", "veryfast",
            "-pix_fmt", "yuv420p", _file);
    }

    /// <summary>ffmpeg decoding the file to nothing: no colour conversion, no pipe.</summary>
    [Benchmark(Baseline = true)]
    public int FfmpegNull()
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-i", _file, "-map", "0:v:0", "-f", "null", "-" })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    [Benchmark]
    public int DecodeAndPresentFrame()
    {
        using var host = EngineHost.CreateHeadless(1280, 720);
        var player = new GameObject("video").AddComponent<VideoPlayer>();
        player.playOnAwake = false;
        player.source = VideoSource.Url;
        player.url = _file;
        player.skipOnDrop = false;
        player.Play();
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var childBefore = ChildrenCpu();
        var shown = 0L;
        var lastFrame = -1L;
        var guard = 0;
        while (shown < Frames && guard++ < Frames * 20)
        {
            player.WaitForDecoders(TimeSpan.FromSeconds(10));
            host.Step(1f / 30);
            if (player.frame != lastFrame && player.isPrepared) shown++;
            lastFrame = player.frame;
            if (player.isPrepared && !player.isPlaying) break;
        }
        Relief.Engine.Core.Object.Destroy(player.gameObject);
        host.Step(0f);
        _ownCpu += Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
        _childCpu += ChildrenCpu() - childBefore;
        _presented += (int)shown;
        return (int)shown;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_presented > 0)
            Console.WriteLine(
                $"// cpu per frame: engine {_ownCpu.TotalMilliseconds / _presented:0.00} ms, decoder " +
                $"{_childCpu.TotalMilliseconds / _presented:0.00} ms over {_presented} frames");
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>CPU time of finished child processes (the decoders), from /proc.</summary>
    private static TimeSpan ChildrenCpu()
    {
        var text = File.ReadAllText("/proc/self/stat");
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        // cutime and cstime are fields 16 and 17 of stat; fields here start at field 3.
        var ticks = long.Parse(fields[13]) + long.Parse(fields[14]);
        return TimeSpan.FromSeconds(ticks / 100.0);
    }
}
