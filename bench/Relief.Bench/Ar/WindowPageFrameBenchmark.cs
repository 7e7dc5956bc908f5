using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Relief.Ar;
using Relief.Engine.Backend.Raylib;
using Relief.Engine.Core;
using Relief.Engine.Hosting;
using Relief.Engine.Platform;
using Relief.Engine.Recognition;
using Relief.Scenes;
using Relief.Viewer3D;
using EmbeddedServer = Relief.Server.EmbeddedServer;
using EmbeddedServerHandle = Relief.Server.EmbeddedServerHandle;
using Object = Relief.Engine.Core.Object;

namespace Relief.Bench.Ar;

/// <summary>
/// One frame of the AR demo scene drawn in a real window (run it under a display, e.g. xvfb-run), on each demo
/// page in turn, tracked, with everything on it arrived and every 3D model tapped in: what a frame allocates where
/// the device copies of meshes and textures are made and kept, which the headless frame never exercises. The
/// Allocated column counts every thread, the embedded content server's too (it streams a playing video to the
/// decoders); the frame loop's own thread is printed at cleanup. Both should read 0 on every page without video.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10, invocationCount: 240)]
public class WindowPageFrameBenchmark
{
    private string _data = "";
    private EmbeddedServerHandle _server = null!;
    private EngineHost _host = null!;
    private RaylibWindow _window = null!;
    private long _loopBytes, _frames;

    [Params("demo:images", "demo:video-audio", "demo:chroma", "demo:model-action", "demo:jeu-gagne",
        "demo:jeu-perdu", "demo:jeu-erreur", "demo:jeu-concours", "demo:calendrier")]
    public string Page { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("relief-bench-windowpage-").FullName;
        _server = EmbeddedServer.StartAsync(_data, _ => { }).GetAwaiter().GetResult();
        _host = EngineHost.CreateHeadless(1280, 720);
        _window = new RaylibWindow(1280, 720, new EngineOptions { TargetFps = 0 });
        _host.Context.Graphics = _window.Graphics;
        ContentServer.BaseAddress = _server.BaseAddress.ToString();
        PlayerPrefs.SetString("UserGUID", "bench-user");
        PlayerPrefs.SetInt(Relief.Shell.UIManager.FirstTimeKey, 1);
        SceneCatalog.RegisterAll();
        _host.LoadScene(ArScene.Demo);
        Settle(() => Object.FindObjectOfType<DeskCatalogue>() is { Loaded: true }, "the desk catalogue did not load");
        var page = RecognitionService.Current.database.entries.ToList().FindIndex(e => e.metadata == Page);
        if (page < 0) throw new InvalidOperationException($"no demo page {Page}");
        RecognitionService.Current.simulatedCamera!.AimAt(page);
        var controller = Object.FindObjectOfType<ContentManager2>()!;
        Settle(() => controller.IsTracking3D && controller.AugmentationObject!.transform.childCount > 0,
            "the page's content did not arrive");
        for (var i = 0; i < 120; i++) Frame();
        foreach (var w in Object.FindObjectsOfType<Click3D>())
            if (!w.IsDownloading && !w.HasBeenDownloaded) w.TriggerAction();
        Settle(() => Object.FindObjectsOfType<Click3D>().All(w => w.HasBeenDownloaded), "the models did not load");
        // Long enough for every first-frame cache, tween, pool and device copy to be in place.
        for (var i = 0; i < 600; i++) Frame();
        (_loopBytes, _frames) = (0, 0);
    }

    private void Settle(Func<bool> condition, string failure)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException(failure);
            Frame();
            _host.Idle(TimeSpan.FromMilliseconds(2));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frames > 0)
            Console.WriteLine($"// {Page}: frame loop thread {(double)_loopBytes / _frames:F1} B per frame over {_frames} frames");
        _host.Context.Scenes.DestroyEverything();
        _host.Step(0f);
        _window.Close();
        _host.Dispose();
        _server.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Benchmark]
    public void Frame()
    {
        _host.Context.MakeCurrent();
        var before = GC.GetAllocatedBytesForCurrentThread();
        FrameLoop.Run(_host.Context, 1f / 60, _window.Input, _window.Graphics);
        _loopBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _frames++;
    }
}
