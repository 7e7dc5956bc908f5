using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Relief.Ar;
using Relief.Content;
using Relief.Engine.Core;
using Relief.Engine.Hosting;
using Relief.Engine.Net;
using Relief.Engine.Platform;
using Relief.Scenes;
using EmbeddedServer = Relief.Server.EmbeddedServer;
using EmbeddedServerHandle = Relief.Server.EmbeddedServerHandle;
using Object = Relief.Engine.Core.Object;
using Relief.Server.Demo;
using Relief.Widgets;

namespace Relief.Bench.Ar;

/// <summary>
/// Time to content: from the recognition event of the demo's picture page to the frame that draws the first
/// picture of its base plane and of every picture widget, in the AR demo scene paced like the window (60 frames a
/// second, the wait between frames as the window spends it), against the same HTTP GETs sent straight from the
/// same process (the document, then the first pictures side by side). The goal is Content ≤ 1.2 × RawGets + one
/// frame (16.7 ms), also with the offline cache installed as the viewer installs it (the warm-up fills it, so the
/// measured requests revalidate kept answers and are served from it).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 30, invocationCount: 1)]
public class TimeToContentBenchmark
{
    private const double FrameSeconds = 1.0 / 60;
    private string _data = "";
    private EmbeddedServerHandle _server = null!;
    private EngineHost _host = null!;
    private HttpClient _client = null!;
    private string _documentUrl = "";
    private string[] _firstPictures = [];
    private int _expectedChildren;
    private ContentManager2 _controller = null!;

    [Params(false, true)]
    public bool OfflineCache { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("relief-bench-content-").FullName;
        _server = EmbeddedServer.StartAsync(_data, _ => { }).GetAwaiter().GetResult();
        _client = new HttpClient();
        _host = EngineHost.CreateHeadless(1280, 720);
        ContentServer.BaseAddress = _server.BaseAddress.ToString();
        if (OfflineCache) Relief.History.OfflineCache.Install(offline: false);
        PlayerPrefs.SetString("UserGUID", "bench-user");
        SceneCatalog.RegisterAll();
        _host.LoadScene(ArScene.Demo);
        for (var i = 0; Object.FindObjectOfType<DeskCatalogue>() is not { Loaded: true }; i++)
        {
            if (i == 600) throw new InvalidOperationException("the desk catalogue did not load");
            PacedFrame();
        }
        _controller = Object.FindObjectOfType<ContentManager2>()!;

        // The URLs the viewer asks for, read with its own parser once.
        _documentUrl = ContentServer.ContentDocument(DemoCatalogue.ImagesMarkerId, _controller.appName, "bench-user");
        var body = Task.Run(() => _client.GetStringAsync(_documentUrl)).GetAwaiter().GetResult();
        var manager = MarkerManager.GetInstance();
        manager.parse(body);
        var m = manager.marker;
        var images = m.layers.Take(m.layerCount).Where(l => l?.type == "Image").ToArray();
        _firstPictures = [m.target_low_lod_url!, .. images.Select(l => l!.image_lod0).Where(u => !string.IsNullOrEmpty(u))!];
        _expectedChildren = 1 + images.Length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        WebRequestService.Current.cache?.Dispose();
        _host.Dispose();
        _client.Dispose();
        _server.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>The same GETs; off the engine's synchronisation context, which only the frame loop pumps.</summary>
    [Benchmark(Baseline = true)]
    public async Task RawGets()
    {
        var document = await _client.GetByteArrayAsync(_documentUrl).ConfigureAwait(false);
        if (document.Length == 0) throw new InvalidOperationException("empty document");
        await Task.WhenAll(_firstPictures.Select(u => _client.GetByteArrayAsync(u))).ConfigureAwait(false);
    }

    [IterationSetup(Target = nameof(Content))]
    public void Reset()
    {
        _controller.OnCancel();
        for (var i = 0; i < 3; i++) PacedFrame();
    }

    /// <summary>Seconds from the recognition event to the end of the frame that drew every first picture.</summary>
    [Benchmark]
    public double Content()
    {
        var recognition = new GameObject("recognition-event").AddComponent<RaiseRecognition>();
        recognition.Controller = _controller;
        recognition.Marker = DemoCatalogue.ImagesMarkerId;
        for (var frame = 0; frame < 600; frame++)
        {
            var frameStart = Stopwatch.GetTimestamp();
            _host.Step((float)FrameSeconds);
            if (recognition.RaisedAt != 0 && FirstPicturesShown()) return Stopwatch.GetElapsedTime(recognition.RaisedAt).TotalSeconds;
            _host.Idle(TimeSpan.FromSeconds(FrameSeconds) - Stopwatch.GetElapsedTime(frameStart));
        }
        throw new InvalidOperationException("the first pictures did not arrive in 600 frames");
    }

    private void PacedFrame()
    {
        var frameStart = Stopwatch.GetTimestamp();
        _host.Step((float)FrameSeconds);
        _host.Idle(TimeSpan.FromSeconds(FrameSeconds) - Stopwatch.GetElapsedTime(frameStart));
    }

    private bool FirstPicturesShown()
    {
        var container = _controller.AugmentationObject!.transform;
        if (container.childCount != _expectedChildren) return false;
        foreach (var child in container.EnumerateChildren())
        {
            var widget = child.GetComponent<KelmarWidget>();
            if (widget?.imagePlane is not { } plane || plane.material.mainTexture is null) return false;
        }
        return true;
    }

    /// <summary>Raises the recognition event in its first Update, where the recognition bridge raises it.</summary>
    private sealed class RaiseRecognition : Behaviour
    {
        public ContentManager2? Controller;
        public string Marker = "";
        public long RaisedAt;

        protected override void Update()
        {
            if (RaisedAt != 0) return;
            RaisedAt = Stopwatch.GetTimestamp();
            Controller!.TargetCreated(Marker, "");
            Destroy(gameObject);
        }
    }
}
