using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.Hosting;
using Relief.Engine.Models;
using Relief.Engine.Platform;
using Relief.Engine.Recognition;
using Relief.Scenes;
using Relief.Viewer3D;
using EmbeddedServer = Relief.Server.EmbeddedServer;
using EmbeddedServerHandle = Relief.Server.EmbeddedServerHandle;
using Object = Relief.Engine.Core.Object;

namespace Relief.Bench.Models;

/// <summary>
/// One frame of the AR demo scene on its 3D page, tracked, after everything arrived: "none" is the page with its
/// 3D widgets removed (the baseline), "demo" the page with its three models (the gift's node animation, the
/// flower's skin deformed on the CPU, the crate), "grid100k" the page without them but with a 100,000-triangle
/// model standing on the print. Headless: the device's draw calls are not counted, the frame's CPU work is.
/// </summary>
[MemoryDiagnoser]
public class ModelFrameBenchmark
{
    private string _data = "";
    private EmbeddedServerHandle _server = null!;
    private EngineHost _host = null!;
    private ModelFiles _files = null!;

    [Params("none", "demo", "grid100k")]
    public string Content { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("relief-bench-modelframe-").FullName;
        _files = new ModelFiles();
        _server = EmbeddedServer.StartAsync(_data, _ => { }).GetAwaiter().GetResult();
        _host = EngineHost.CreateHeadless(1280, 720);
        ContentServer.BaseAddress = _server.BaseAddress.ToString();
        PlayerPrefs.SetString("UserGUID", "bench-user");
        PlayerPrefs.SetInt(Relief.Shell.UIManager.FirstTimeKey, 1);
        SceneCatalog.RegisterAll();
        _host.LoadScene(ArScene.Demo);
        Settle(() => Object.FindObjectOfType<DeskCatalogue>() is { Loaded: true }, "the desk catalogue did not load");
        var page = RecognitionService.Current.database.entries.ToList().FindIndex(e => e.metadata == "demo:model-action");
        RecognitionService.Current.simulatedCamera!.AimAt(page);
        Settle(() => Object.FindObjectsOfType<Click3D>().Length == 3, "the page's widgets did not arrive");
        foreach (var w in Object.FindObjectsOfType<Click3D>())
            if (!w.IsDownloading && !w.HasBeenDownloaded) w.TriggerAction();
        Settle(() => Object.FindObjectsOfType<Click3D>().All(w => w.HasBeenDownloaded), "the models did not load");

        if (Content != "demo")
            foreach (var w in Object.FindObjectsOfType<Click3D>()) Object.Destroy(w.gameObject);
        if (Content == "grid100k")
        {
            GameObject? grid = null;
            ModelImporter.LoadAsync(_files.Write("grid100k"), new ModelImportOptions(), root => grid = root);
            Settle(() => grid is not null, "the grid did not import");
            var container = Object.FindObjectOfType<ContentManager2>()!.AugmentationObject!.transform;
            grid!.transform.SetParent(container, false);
            grid.transform.localScale = new System.Numerics.Vector3(0.5f);
        }
        for (var i = 0; i < 600; i++) _host.Step();
    }

    private void Settle(Func<bool> condition, string failure)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException(failure);
            _host.Step();
            _host.Idle(TimeSpan.FromMilliseconds(2));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {Content}: managed heap {GC.GetTotalMemory(true) >> 20} MB, working set {Environment.WorkingSet >> 20} MB");
        _host.Dispose();
        _server.Dispose();
        _files.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Benchmark]
    public void Frame() => _host.Step(1f / 60);
}
