using BenchmarkDotNet.Attributes;
using OpenCvSharp;
using Relief.Vision;
using Relief.TestClips;

namespace Relief.Bench.Vision;

/// <summary>
/// One 640x480 frame of a page moving under the camera: following it from the last frame, against finding it
/// anew in every frame (the baseline).
/// </summary>
[MemoryDiagnoser]
public class TrackingBenchmarks
{
    private static readonly System.Numerics.Vector2 PageSize = new(0.7071f, 1f);
    private readonly List<Mat> _frames = [];
    private ReferencePicture _reference = null!;
    private PlanarTracker _tracker = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        using var page = ClipPictures.Page(640, 905, 11);
        using var clip = new TestClip(new ClipSettings(page, PageSize) { motion = ClipMotion.Moving, frameCount = 40 });
        for (var i = 0; i < clip.frameCount; i++)
        {
            using var frame = clip.Render(i);
            var grey = new Mat();
            Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
            _frames.Add(grey);
        }
        using var pageGrey = new Mat();
        Cv2.CvtColor(page, pageGrey, ColorConversionCodes.BGR2GRAY);
        _reference = ReferencePicture.FromGrey("page", pageGrey, PageSize);
        _tracker = new PlanarTracker(_reference, clip.camera);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _tracker.Dispose();
        _reference.Dispose();
        foreach (var f in _frames) f.Dispose();
    }

    private Mat Next()
    {
        var frame = _frames[_next];
        _next = (_next + 1) % _frames.Count;
        return frame;
    }

    [Benchmark(Baseline = true)]
    public bool FindEveryFrame()
    {
        _tracker.Lose();
        return _tracker.Update(Next());
    }

    /// <summary>Includes the finding anew that the tracker itself does every few frames.</summary>
    [Benchmark]
    public bool Follow() => _tracker.Update(Next());
}
