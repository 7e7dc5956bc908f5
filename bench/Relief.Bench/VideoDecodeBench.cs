using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Relief.Engine.Core;
using Relief.Engine.Hosting;
using Relief.Engine.Media;

namespace Relief.Bench;

/// <summary>
/// Decoding and presenting a 1280×720 30 fps H.264 video: wall time per presented frame (its inverse is the
/// decode-and-present rate) and, printed after the run, the CPU time per frame of the engine and of ffmpeg.
/// The player is stepped one video frame at a time, each step waiting only for the decoder to have the frame.
/// </summary>
[MemoryDiagnoser]
public class VideoDecodeBench
{
    private const int Frames = 90;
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
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=s=1280x720:r=30:d={Frames / 30}",
                     "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", _file,
                 })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the benchmark video");
    }

    [Benchmark(OperationsPerInvoke = Frames)]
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
                $"// cpu per frame: engine {_ownCpu.TotalMilliseconds / _presented:0.00} ms, ffmpeg " +
                $"{_childCpu.TotalMilliseconds / _presented:0.00} ms over {_presented} frames");
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>CPU time of finished child processes (ffprobe, ffmpeg), from /proc.</summary>
    private static TimeSpan ChildrenCpu()
    {
        var text = File.ReadAllText("/proc/self/stat");
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        // cutime and cstime are fields 16 and 17 of stat; fields here start at field 3.
        var ticks = long.Parse(fields[13]) + long.Parse(fields[14]);
        return TimeSpan.FromSeconds(ticks / 100.0);
    }
}
