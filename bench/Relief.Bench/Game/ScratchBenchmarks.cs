using System.Numerics;
using BenchmarkDotNet.Attributes;
using Relief.Engine.Backend.Raylib;
using Relief.Engine.Core;
using Relief.Engine.Hosting;
using Relief.Engine.Rendering;
using Relief.Game;
using Relief.Scenes;
using Relief.Widgets;
using Relief.TestSupport;
using Object = Relief.Engine.Core.Object;

namespace Relief.Bench.Game;

/// <summary>
/// One brush dab on a 1024 × 1024 scratch texture and its upload to the GL device: the changed rectangle alone, or
/// the whole texture as a re-upload per dab would. Needs a display (run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class ScratchUploadBenchmarks
{
    private EngineHost _host = null!;
    private RaylibWindow _window = null!;
    private Relief.Engine.Rendering.Texture2D _tex = null!;
    private long _transparency;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless(64, 64);
        _window = new RaylibWindow(64, 64, new EngineOptions());
        _tex = new Relief.Engine.Rendering.Texture2D(1024, 1024);
        _tex.Fill(Color.white);
        _tex.Apply();
        // Uploads the white texture once here, so that the benchmarks measure a texture the device
        // has already been given.
        RaylibTextures.Get(_tex);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _window.Close();
        _host.Dispose();
    }

    private void Dab()
    {
        // A stroke across the card, so that every dab changes pixels.
        _step = (_step + 7) % 1024;
        // 7 and 1024 share no factor, so _step visits all 1024 columns before it repeats. The row
        // is three times the column, wrapped: step 350 dabs at (350, 26), as 1050 - 1024 = 26.
        Brush.Dab(_tex, _step, (_step * 3) % 1024, default, 70, ref _transparency);
    }

    [Benchmark(Baseline = true)]
    public void DabThenWholeUpload()
    {
        Dab();
        // Widens the changed area from the dab's rectangle to the whole texture, which is the only
        // difference from the other benchmark.
        _tex.MarkChanged(new RectInt(0, 0, 1024, 1024));
        _tex.Apply();
        RaylibTextures.Get(_tex);
    }

    [Benchmark]
    public void DabThenChangedRectangleUpload()
    {
        Dab();
        _tex.Apply();
        RaylibTextures.Get(_tex);
    }
}

/// <summary>The reveal check's measure of transparency: a full pass over a 1024 × 1024 texture.</summary>
public class RevealCheckBenchmarks
{
    private EngineHost _host = null!;
    private Relief.Engine.Rendering.Texture2D _tex = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless(64, 64);
        _tex = new Relief.Engine.Rendering.Texture2D(1024, 1024);
        _tex.Fill(new Color(1f, 1f, 1f, 0.5f));
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// Returning the sum lets BenchmarkDotNet consume it, so the pass cannot be dropped as unused
    /// work.
    /// </summary>
    [Benchmark]
    public long FullPass() => GrattageScript.MeasureTransparency(_tex);
}

/// <summary>
/// One frame of rubbing a 1024 × 1024 scratch card (arbiter, card, brush, headless frame loop), the finger moving
/// back and forth across it: 600 of these are 10 s at 60 frames per second.
/// </summary>
[MemoryDiagnoser]
public class RubbingFrameBenchmarks
{
    private EngineHost _host = null!;
    private TestHttpServer _server = null!;
    private GrattageScript _card = null!;
    private Camera _camera = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var png = TestPictures.Png(TestPictures.Plain(1024, 1024, 200), 1024, 1024);
        _server = new TestHttpServer();

        _host = EngineHost.CreateHeadless(1280, 720);
        _camera = new GameObject("camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _camera.transform.position = new Vector3(0, 3, 0);
        _camera.transform.rotation = QuaternionUtil.LookRotation(-Vector3.UnitY, -Vector3.UnitZ);
        new GameObject("arbiter").AddComponent<InputManagerWidget>();
        var templates = new GameObject("templates");
        templates.SetActive(false);
        var template = GameWidgetTemplate.Build(templates.transform, new Relief.Engine.Rendering.Texture2D(2, 2));
        _card = Object.Instantiate(template, new GameObject("AugmentationObject").transform).GetComponent<GrattageScript>()!;
        _card.init(_server.Answer("/front.png", 200, png), 1f, -0.5f, 0f, 2f, 1f, 0f, 0f, true, _server.Answer("/back.png", 200, png));
        var deadline = Environment.TickCount64 + 20000;
        while (_card.ScratchTexture is null && Environment.TickCount64 < deadline)
        {
            _host.Step();
            Thread.Sleep(2);
        }
        if (_card.ScratchTexture is null) throw new InvalidOperationException("the card never became ready");
        // Keep the card from ever being revealed while the benchmark rubs it.
        _card.pourcentageSeuil = 2f;
        var start = At(0.1f);
        _host.Input.TouchDown(0, start.X, start.Y);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _server.Dispose();
    }

    private Vector2 At(float c)
    {
        // Maps a fraction c across the card to a screen point on its centre line. c runs against
        // local x: 0.1 gives x = 0.4 and 0.9 gives x = -0.4.
        var world = _card.imagePlane!.transform.TransformPoint(new Vector3(0.5f - c, 0f, 0f));
        var s = _camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [Benchmark]
    public void RubbingFrame()
    {
        _frame++;
        var phase = _frame % 120 / 120f;
        // A triangle wave of 120 frames, there and back between 0.1 and 0.9: phase 0.25 gives 0.5,
        // phase 0.5 gives 0.9, and phase 0.75 gives 0.5 again.
        var p = At(0.1f + 0.8f * (phase < 0.5f ? phase * 2f : 2f - phase * 2f));
        _host.Input.TouchMove(0, p.X, p.Y);
        _host.Step(1f / 60);
    }

}
