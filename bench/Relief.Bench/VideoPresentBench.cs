using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Relief.Engine.Backend.Raylib;
using Relief.Engine.Hosting;
using Relief.Engine.Rendering;

namespace Relief.Bench;

/// <summary>
/// What presenting one 1280×720 video picture costs the graphics device, in a real window (run it under a
/// display, e.g. xvfb-run): the baseline is the RGBA way (the 3.6 MB picture copied into the texture and uploaded
/// whole), against the three YUV planes (1.4 MB) uploaded and converted to RGBA by a shader. Each operation waits
/// for the device to finish (glFinish). Under Xvfb the device is Mesa's software renderer: there the shader pass
/// is CPU work too, unlike on a GPU.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class VideoPresentBench
{
    private const int Width = 1280, Height = 720;
    private EngineHost _host = null!;
    private RaylibWindow _window = null!;
    private Texture2D _rgbaTexture = null!;
    private Texture2D _planarTexture = null!;
    private byte[] _rgba = [];
    private Yuv420Picture[] _pictures = [];
    private int _next;

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless(Width, Height);
        _window = new RaylibWindow(Width, Height, new EngineOptions { TargetFps = 0 });
        _rgba = new byte[Width * Height * 4];
        Random.Shared.NextBytes(_rgba);
        _pictures = [new(Width, Height, YuvMatrix.Bt709), new(Width, Height, YuvMatrix.Bt709)];
        foreach (var picture in _pictures) Random.Shared.NextBytes(picture.Data);
        _rgbaTexture = new Texture2D(Width, Height);
        RaylibTextures.Get(_rgbaTexture);
        _planarTexture = new Texture2D(Width, Height);
        _planarTexture.SetPlanarPicture(_pictures[0]);
        RaylibTextures.Get(_planarTexture);
        GlFinish();
    }

    [Benchmark(Baseline = true)]
    public void PresentRgba()
    {
        _rgba.AsSpan().CopyTo(_rgbaTexture.GetRawTextureData());
        _rgbaTexture.Apply();
        RaylibTextures.Get(_rgbaTexture);
        GlFinish();
    }

    [Benchmark]
    public void PresentPlanar()
    {
        _planarTexture.SetPlanarPicture(_pictures[_next ^= 1]);
        RaylibPlanarTextures.ConvertChanged();
        RaylibTextures.Get(_planarTexture);
        GlFinish();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Relief.Engine.Core.Object.Destroy(_rgbaTexture);
        Relief.Engine.Core.Object.Destroy(_planarTexture);
        _host.Step(0f);
        _window.Close();
        _host.Dispose();
    }
}
