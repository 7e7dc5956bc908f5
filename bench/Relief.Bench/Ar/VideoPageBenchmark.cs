using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.Hosting;
using Relief.Engine.Platform;
using Relief.Engine.Recognition;
using Relief.Scenes;
using Relief.Widgets;
using EmbeddedServer = Relief.Server.EmbeddedServer;
using EmbeddedServerHandle = Relief.Server.EmbeddedServerHandle;
using Object = Relief.Engine.Core.Object;

namespace Relief.Bench.Ar;

/// <summary>
/// One frame (1/30 s) of the AR demo scene aimed at the video page with two more 720p30 video widgets on the print,
/// streamed over loopback: both playing, against the same page with their posters only (prepared, not playing;
/// the Ratio column). Each frame first waits until both decoders hold the frame it needs, so the figure includes
/// any decoding the main thread would wait for at 30 frames a second; the frame loop thread's own CPU per frame,
/// without that wait, is printed after the run. Headless, presenting hands each picture to its texture (the device
/// upload is <see cref="Relief.Bench.VideoPresentBench"/>'s).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class VideoPageBenchmark
{
    private string _data = "";
    private EmbeddedServerHandle _server = null!;
    private BenchVideos _videos = null!;
    private EngineHost _host = null!;
    private readonly List<ClickVideo> _widgets = [];

    [Params(false, true)]
    public bool Playing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("relief-bench-videopage-").FullName;
        _server = EmbeddedServer.StartAsync(_data, _ => { }).GetAwaiter().GetResult();
        _videos = new BenchVideos(20);
        _host = EngineHost.CreateHeadless(1280, 720);
        ContentServer.BaseAddress = _server.BaseAddress.ToString();
        PlayerPrefs.SetString("UserGUID", "bench-user");
        PlayerPrefs.SetInt(Relief.Shell.UIManager.FirstTimeKey, 1);
        SceneCatalog.RegisterAll();
        _host.LoadScene(ArScene.Demo);
        Settle(() => Object.FindObjectOfType<DeskCatalogue>() is { Loaded: true }, "the desk catalogue did not load");
        RecognitionService.Current.simulatedCamera!.AimAt(1);
        var controller = Object.FindObjectOfType<ContentManager2>()!;
        var container = controller.AugmentationObject!.transform;
        Settle(() => container.GetComponentInChildren<ClickVideo>() is { Initialized: true } && controller.IsTracking3D,
            "the video page did not arrive");
        for (var i = 0; i < 2; i++)
        {
            var w = Object.Instantiate(controller.videoWidget!, container).GetComponent<ClickVideo>()!;
            w.isLooping = true;
            w.fullscreenVideoPlayer = controller.fullscreenVideoPlayer;
            w.init(_server.BaseAddress + "nothing.png", 0.1f - 0.3f * i, 0.2f, 0f, 0.28f, 0.16f, 0f, 0f, false, _videos.Url);
            _widgets.Add(w);
        }
        Settle(() => _widgets.All(w => w.Initialized), "the benchmark videos were not prepared");
        if (Playing)
            foreach (var w in _widgets) w.TriggerAction();
        for (var i = 0; i < 90; i++) Frame();
        if (Playing && !_widgets.All(w => w.playerCtrl3D!.isPlaying)) throw new InvalidOperationException("the videos do not play");
        _frames = 0;
        _cpuAtStart = MainThreadCpu();
    }

    private void Settle(Func<bool> condition, string failure)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new InvalidOperationException(failure);
            _host.Step();
            _host.Idle(TimeSpan.FromMilliseconds(2));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frames > 0)
            Console.WriteLine($"// frame loop thread cpu per frame: {(MainThreadCpu() - _cpuAtStart).TotalMilliseconds / _frames:0.000} ms over {_frames} frames (playing: {Playing})");
        _host.Dispose();
        _server.Dispose();
        _videos.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Benchmark]
    public void Frame()
    {
        foreach (var w in _widgets) w.playerCtrl3D!.WaitForDecoders(TimeSpan.FromSeconds(5));
        _host.Step(1f / 30);
        _frames++;
    }

    private TimeSpan _cpuAtStart;
    private long _frames;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    /// <summary>CPU time of the calling thread (the frame loop's), from /proc; waiting for a decoder blocks, so it
    /// counts the frames' own work.</summary>
    private static TimeSpan MainThreadCpu()
    {
        var text = File.ReadAllText($"/proc/self/task/{GetTid()}/stat");
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of stat; fields here start at field 3.
        return TimeSpan.FromSeconds((long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0);
    }
}
