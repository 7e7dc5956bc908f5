using BenchmarkDotNet.Attributes;
using Relief.Engine.Recognition;
using Relief.Engine.Recognition.Simulated;
using Relief.Scenes;

namespace Relief.Bench;

/// <summary>One camera picture of the simulated desk (640x360), aimed at a picture and from high over the desk.</summary>
[MemoryDiagnoser]
public class SimulatedCameraBench
{
    private SimulatedCamera _camera = null!;
    private PinholeView _aimed;
    private PinholeView _overview;
    private readonly DeskRenderer _renderer = new();
    private Relief.Engine.Rendering.Texture2D _frame = null!;

    /// <summary>False draws every pixel from one sample, as the frame was drawn before edges were smoothed.</summary>
    [Params(false, true)]
    public bool SmoothEdges { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _renderer.smoothEdges = SmoothEdges;
        var db = DemoDesk.Create();
        _camera = new SimulatedCamera();
        _camera.SetTargets(db);
        _renderer.SetPictures(_camera.desk);
        _camera.AimAt(0);
        _aimed = _camera.view;
        _camera.Overview();
        _overview = _camera.view;
        _frame = new Relief.Engine.Rendering.Texture2D(640, 360);
    }

    [Benchmark]
    public void RenderAimed() => _renderer.Render(_frame, _aimed);

    [Benchmark]
    public void RenderOverview() => _renderer.Render(_frame, _overview);

    /// <summary>
    /// Each call builds on the last pose, so the camera drifts by 0.001 along x, starting from the
    /// overview where Setup left it.
    /// </summary>
    [Benchmark]
    public void MoveAndSee() => _camera.SetPose(_camera.phonePosition + new System.Numerics.Vector3(0.001f, 0f, 0f), _camera.phoneRotation);
}
