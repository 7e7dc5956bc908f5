/*
 * Runs the AR demo scene on a headless host against an embedded server and times single frames of
 * it. Setup builds the whole state in order: server, host, scene, desk catalogue, simulated camera
 * aim, page content, extra copies, then a long warm-up. Settle drives frames during the loading
 * stages, because the scene only advances when the host is stepped. Frame then measures one step
 * of that prepared scene.
 */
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
/// One frame of the AR demo scene in its steady state: the picture page recognised, tracked and its content
/// shown; with <see cref="ExtraLayers"/> more picture widgets laid on the page. Allocated bytes per frame should be 0.
/// </summary>
[MemoryDiagnoser]
public class ArFrameBenchmark
{
    private string _data = "";
    private EmbeddedServerHandle _server = null!;
    private EngineHost _host = null!;

    [Params(0, 100)]
    public int ExtraLayers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("relief-bench-arframe-").FullName;
        _server = EmbeddedServer.StartAsync(_data, _ => { }).GetAwaiter().GetResult();
        _host = EngineHost.CreateHeadless(1280, 720);
        ContentServer.BaseAddress = _server.BaseAddress.ToString();
        PlayerPrefs.SetString("UserGUID", "bench-user");
        SceneCatalog.RegisterAll();
        _host.LoadScene(ArScene.Demo);
        Settle(() => Object.FindObjectOfType<DeskCatalogue>() is { Loaded: true }, "the desk catalogue did not load");
        RecognitionService.Current.simulatedCamera!.AimAt(0);
        var controller = Object.FindObjectOfType<ContentManager2>()!;
        var container = controller.AugmentationObject!.transform;
        // Child 1 is cloned below, so it must exist and have settled its levels first; otherwise
        // the copies would start from a half-loaded widget.
        Settle(() => container.childCount >= 3 && controller.IsTracking3D &&
                     container.GetChild(1).GetComponent<ImageContent>() is { LevelsSettled: true },
            "the page's content did not arrive");
        var widget = container.GetChild(1).gameObject;
        for (var i = 0; i < ExtraLayers; i++)
        {
            var copy = Object.Instantiate(widget, container);
            // Each copy gets its own offset: copy 0 stays on the source, copy 99 moves by 0.099
            // and 0.0495.
            copy.transform.localPosition += new System.Numerics.Vector3(0.001f * i, 0.0005f * i, 0f);
        }
        // Long enough for every first-frame cache, tween and pool to be in place.
        for (var i = 0; i < 600; i++) _host.Step();
    }

    /// <summary>
    /// Bounded by 20 seconds of wall-clock time, not by a frame count; a condition that already
    /// holds returns without stepping.
    /// </summary>
    private void Settle(Func<bool> condition, string failure)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new InvalidOperationException(failure);
            _host.Step();
            _host.Idle(TimeSpan.FromMilliseconds(2));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes before the server it talks to, and the folder last, since the server was
        // started on it.
        _host.Dispose();
        _server.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Benchmark]
    public void Frame() => _host.Step(1f / 60);
}
