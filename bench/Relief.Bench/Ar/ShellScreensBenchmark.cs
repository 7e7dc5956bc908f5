using BenchmarkDotNet.Attributes;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.Hosting;
using Relief.Engine.Platform;
using Relief.Scenes;
using Relief.Shell;
using Object = Relief.Engine.Core.Object;

namespace Relief.Bench.Ar;

/// <summary>
/// One frame of the AR scene with each of its screens up, against the bare view: what the screens, the burger
/// menu and its animated icon cost a frame (no content server: the desk stays empty).
/// </summary>
[MemoryDiagnoser]
public class ShellScreensBenchmark
{
    public enum Screen
    {
        Bare,
        MenuOpen,
        Tutorial,
        Terms,
        Information,
    }

    private EngineHost _host = null!;

    [Params(Screen.Bare, Screen.MenuOpen, Screen.Tutorial, Screen.Terms, Screen.Information)]
    public Screen Up { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless(1280, 720);
        ContentServer.BaseAddress = "http://127.0.0.1:1/";
        PlayerPrefs.SetInt(UIManager.FirstTimeKey, 1);
        SceneCatalog.RegisterAll();
        _host.LoadScene(ArScene.Demo);
        _host.Step();
        var ui = Object.FindObjectOfType<UIManager>()!;
        switch (Up)
        {
            case Screen.MenuOpen: ui.menuPanel!.OpenMenu(); break;
            case Screen.Tutorial: ui.OnTutoClicked(true); break;
            case Screen.Terms: ui.OnCGU(true); break;
            case Screen.Information: ui.OnCredits(true); break;
        }
        // Past every slide and the first-frame caches.
        for (var i = 0; i < 300; i++) _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step(1f / 60);
}
