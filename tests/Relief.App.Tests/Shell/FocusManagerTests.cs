/*
 * Runs a FocusManager in a headless engine against a recording camera source and checks which
 * focus modes it asks for, and in what order. The recorder stands in the shared RecognitionService
 * as its camera; the test feeds touch and mouse input through the host and compares the full list
 * of modes, so an extra request fails it as surely as a missing one.
 */
using Relief.Engine.Recognition;
using Relief.Engine.Rendering;
using Relief.Shell;

namespace Relief.App.Tests.Shell;

public sealed class FocusManagerTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(640, 480);
    private readonly FocusRecorder _camera = new();

    public FocusManagerTests()
    {
        // Set before the component exists, so that the focus request it makes on starting reaches
        // the recorder.
        RecognitionService.Current.camera = _camera;
        new GameObject("Focus").AddComponent<FocusManager>();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Focuses_continuously_from_the_start_and_once_more_on_each_press_only()
    {
        _host.Run(30);
        Assert.Equal([CameraFocusMode.ContinuousAuto], _camera.modes);

        _host.Input.TouchDown(0, 100, 100);
        _host.Run(10);
        _host.Input.TouchUp(0, 100, 100);
        _host.Run(10);
        _host.Input.MouseDown(0, 200, 200);
        _host.Step();
        _host.Input.MouseUp(0, 200, 200);
        _host.Run(20);

        // Held or not, each press is one autofocus run, and continuous focus does not come back.
        Assert.Equal([CameraFocusMode.ContinuousAuto, CameraFocusMode.TriggerAuto, CameraFocusMode.TriggerAuto], _camera.modes);
    }

    private sealed class FocusRecorder : ICameraSource
    {
        public readonly List<CameraFocusMode> modes = [];
        public Texture2D frame { get; } = new(4, 4);
        public float verticalFieldOfView => 45f;
        public float aspect => 1f;
        public IReadOnlyList<MarkerSighting> sightings => [];
        public void SetTargets(TargetDatabase database) { }
        public void Advance(float seconds) { }
        public void SetFocusMode(CameraFocusMode mode) => modes.Add(mode);
    }
}
