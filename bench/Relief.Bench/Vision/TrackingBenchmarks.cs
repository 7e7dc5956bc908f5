using BenchmarkDotNet.Attributes;
using OpenCvSharp;
using Relief.Vision;
using Relief.TestClips;

namespace Relief.Bench.Vision;

/// <summary>
/// One 640x480 frame of a page moving under the camera: following it from the last frame, against finding it
/// anew in every frame (the baseline); and what measuring the camera's focal length adds to a frame followed.
/// </summary>
[MemoryDiagnoser]
public class TrackingBenchmarks
{
    private static readonly System.Numerics.Vector2 PageSize = new(0.7071f, 1f);
    private readonly List<Mat> _frames = [];
    private ReferencePicture _reference = null!;
    private PlanarTracker _tracker = null!;
    private int _next;
    private Point2f[] _fitted = [];
    private Point2f[] _seen = [];
    private readonly FocalEstimate _focal = new(60f);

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
        // A frame's worth of followed points (about what a followed page keeps), where the page lies in a tilted frame,
        // and a full window of views already measured.
        foreach (var f in _frames) _tracker.Update(f);
        var random = new Random(5);
        _fitted = [.. _reference.points.Take(200)];
        _seen = [.. Cv2.PerspectiveTransform(_fitted, _tracker.homography!).Select(p => new Point2f(p.X + (float)(random.NextDouble() - 0.5), p.Y + (float)(random.NextDouble() - 0.5)))];
        for (var i = 0; i < FocalEstimate.KeptSamples; i++) _focal.Add(new FocalSample(0.87 + 0.02 * random.NextDouble(), 0.04));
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

    /// <summary>A frame's view of the focal length and its place among the others: part of <see cref="Follow"/> above.</summary>
    [Benchmark]
    public float MeasureFocal()
    {
        if (FocalSample.FromPoints(_reference, _fitted, _seen, 640, 480) is { } sample) _focal.Add(sample);
        return _focal.fieldOfView;
    }
}
