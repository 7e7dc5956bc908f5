using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Relief.Engine.Core;
using Relief.Engine.Hosting;
using Relief.Engine.Media;
using Relief.Scenes;
using Relief.Widgets;
using Object = Relief.Engine.Core.Object;

namespace Relief.Bench.Ar;

/// <summary>
/// Waits a user sees on a 720p30 video widget streamed over loopback, the frame loop stepped with real time: from
/// a tap on a prepared video to its first new picture, and from a seek to the first picture at the new place,
/// against opening the video (probe and first picture) in the same run (the Ratio column).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
public class VideoTimingBenchmark
{
    private BenchVideos _videos = null!;
    private EngineHost _host = null!;
    private ClickVideo _widget = null!;
    private VideoPlayer Player => _widget.playerCtrl3D!;
    private int _seeks;
    private bool _seeked;

    [GlobalSetup]
    public void Setup()
    {
        _videos = new BenchVideos(20);
        _host = EngineHost.CreateHeadless(1280, 720);
        var templates = new GameObject("Templates");
        templates.SetActive(false);
        var template = VideoWidgetTemplate.Build(templates.transform, new Relief.Engine.Rendering.Texture2D(2, 2));
        _widget = Object.Instantiate(template, new GameObject("content").transform).GetComponent<ClickVideo>()!;
        _widget.isLooping = true;
        _widget.init("", 0f, 0f, 0f, 0.8f, 0.45f, 0f, 0f, false, _videos.Url);
        Until(() => _widget.Initialized, "not prepared");
        Player.seekCompleted += _ => _seeked = true;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _videos.Dispose();
    }

    /// <summary>Steps frames with the real time between them until <paramref name="condition"/> holds.</summary>
    private void Until(Func<bool> condition, string failure)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new InvalidOperationException(failure);
            Thread.Sleep(1);
            var now = clock.Elapsed;
            _host.Step((float)(now - last).TotalSeconds);
            last = now;
        }
    }

    [IterationSetup(Target = nameof(OpenToFirstPicture))]
    public void Closed() => Player.Stop();

    [Benchmark(Baseline = true)]
    public void OpenToFirstPicture()
    {
        Player.Prepare();
        Until(() => Player.isPrepared, "not prepared");
    }

    [IterationSetup(Target = nameof(TapToFirstNewPicture))]
    public void PreparedAtStart()
    {
        Player.Stop();
        Player.Prepare();
        Until(() => Player.isPrepared, "not prepared");
        Player.WaitForDecoders(TimeSpan.FromSeconds(5));
    }

    [Benchmark]
    public void TapToFirstNewPicture()
    {
        var start = Player.frame;
        _widget.TriggerAction();
        Until(() => Player.isPlaying && _widget.VideoSurfaceShown && Player.frame > start, "no new picture");
    }

    [IterationSetup(Target = nameof(SeekToFirstPicture))]
    public void PlayingSomewhere()
    {
        if (!Player.isPrepared) PreparedAtStart();
        Player.Play();
        Until(() => Player.isPlaying, "not playing");
        _seeked = false;
    }

    [Benchmark]
    public void SeekToFirstPicture()
    {
        // Far places in turn: each seek restarts the decoders at a new spot of the file.
        var target = (long)(Player.frameCount * (0.2 + 0.6 * (_seeks++ % 2)));
        Player.frame = target;
        Until(() => _seeked, "the seek did not complete");
    }
}
