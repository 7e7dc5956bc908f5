using Relief.Ar;
using Relief.Engine.Rendering;

namespace Relief.App.Tests.Ar;

public sealed class ScanLineTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);
    private readonly ScanLine _line;
    private readonly float _d, _h;

    public ScanLineTests()
    {
        var camera = new GameObject("ARCamera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.nearClipPlane = 0.1f;
        camera.fieldOfView = 60f;
        var bar = new GameObject("ScanLine");
        bar.transform.SetParent(camera.transform, false);
        _line = bar.AddComponent<ScanLine>();
        _d = 0.1f * 1.02f;
        _h = 2f * _d * MathF.Tan(30f * MathF.PI / 180f);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>The bar's height in the view as a fraction of the view's height, 0.5 at the top.</summary>
    private float Height => _line.transform.localPosition.Y / _h;

    /// <summary>Steps the frames of <paramref name="script"/>: "15x0.25,0.3" is fifteen frames of 0.25 s, then one of 0.3 s.</summary>
    private void Frames(string script)
    {
        foreach (var part in script.Split(','))
        {
            var (n, s) = part.Contains('x') ? (int.Parse(part.Split('x')[0]), part.Split('x')[1]) : (1, part);
            for (var i = 0; i < n; i++) _host.Step(float.Parse(s, System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Theory]
    // frames → direction, height at the last frame (frame times stay under the engine's 1/3 s cap)
    [InlineData("0.25", true, 0.5f)]
    [InlineData("3x0.25", true, 0.375f)]
    [InlineData("17x0.25", true, -0.5f)]
    // The next frame turns: the upward sweep starts at the bottom, its first two frames both at t = 0.
    [InlineData("18x0.25", false, -0.5f)]
    [InlineData("22x0.25", false, -0.3125f)]
    // A frame longer than the rest of the sweep ends it; the reverse one starts at its beginning, the overshoot dropped.
    [InlineData("15x0.25,0.3,0.25", false, -0.5f)]
    [InlineData("15x0.25,0.3,3x0.25", false, -0.4375f)]
    public void The_bar_sweeps_down_in_four_seconds_then_back_up(string frames, bool down, float height)
    {
        Frames(frames);
        Assert.Equal(down, _line.MovingDown);
        Assert.Equal(height, Height, 4);
    }

    [Fact]
    public void Reset_in_an_upward_sweep_restarts_downward_from_the_top()
    {
        Frames("24x0.25");
        Assert.False(_line.MovingDown);
        _line.ResetAnimation();
        Frames("0.25");
        Assert.True(_line.MovingDown);
        Assert.Equal(0.5f, Height, 4);
        Frames("0.25");
        Assert.Equal(0.4375f, Height, 4);
    }

    [Fact]
    public void The_bar_stands_just_beyond_the_near_plane_a_little_wider_than_the_view()
    {
        Frames("0.25");
        var w = 1280f / 720f * _h * 1.02f;
        Assert.Equal(0f, _line.transform.localPosition.X);
        Assert.Equal(_d, _line.transform.localPosition.Z, 6);
        Assert.Equal(w, _line.transform.localScale.X, 6);
        Assert.Equal(w / 32f, _line.transform.localScale.Y, 6);
        Assert.Equal(1f, _line.transform.localScale.Z);
    }
}
