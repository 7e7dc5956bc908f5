using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Relief.Engine.Core;
using Relief.Engine.Hosting;
using Relief.Engine.Media;

namespace Relief.Bench.Ar;

/// <summary>
/// Sound and picture over 60 s of a 720p30 video with sound streamed over loopback, headless (the sound output
/// plays at the frame clock, 1/60 s frames): printed after the run, the largest and the final gap between the
/// picture shown and the sound heard. Its time is the wall time of the 60 s of playback, against the 20 s
/// clip's (the Ratio column).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 2)]
public class VideoSyncBenchmark
{
    private BenchVideos _videos = null!;
    private double _worstMs, _finalMs;

    [GlobalSetup]
    public void Setup() => _videos = new BenchVideos(62);

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// sound vs picture: largest gap {_worstMs:0.0} ms, after the run {_finalMs:0.0} ms");
        _videos.Dispose();
    }

    [Benchmark(Baseline = true)]
    public double Play20Seconds() => Play(20);

    [Benchmark]
    public double Play60Seconds() => Play(60);

    private double Play(double seconds)
    {
        using var host = EngineHost.CreateHeadless(640, 360);
        var player = new GameObject("video").AddComponent<VideoPlayer>();
        player.playOnAwake = false;
        player.source = VideoSource.Url;
        player.url = _videos.Url;
        var output = new FrameClockAudioOutput();
        player.SetTargetAudioSource(0, output);
        player.Play();
        var guard = 0;
        var worst = 0.0;
        while (player.time < seconds && guard++ < seconds * 60 * 4)
        {
            player.WaitForDecoders(TimeSpan.FromSeconds(10));
            host.Step(1f / 60);
            if (player.isPlaying && player.frame > 0)
                worst = Math.Max(worst, Math.Abs(player.time - output.videoPlayedSeconds));
        }
        var final = Math.Abs(player.time - output.videoPlayedSeconds);
        if (seconds >= 60)
        {
            _worstMs = Math.Max(_worstMs, worst * 1000);
            _finalMs = final * 1000;
        }
        return final;
    }
}
