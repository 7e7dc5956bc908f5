using System.Numerics;
using OpenCvSharp;
using Relief.Engine.Recognition;
using Relief.TestClips;
using Relief.Vision;

namespace Relief.Bench.Vision;

/// <summary>
/// One clip tracked once as the viewer tracks it (the tracker told a field of view, whatever the clip's camera is, and
/// measuring the camera's own from what it sees unless asked not to): the raw poses of every frame with the camera they
/// were solved with, which any filter setting can then be replayed over, and the corners the user is shown against the
/// clip's truth.
/// </summary>
public sealed class ShownPoseRun
{
    private const int WarmUpFrames = 15;

    private ShownPoseRun(string name, ReferencePicture reference, CameraIntrinsics[] cameras, float period,
        (Vector3 position, Quaternion rotation)?[] poses, ClipFrame[] truth, float? measured)
    {
        this.name = name;
        this.reference = reference;
        this.cameras = cameras;
        this.measuredFieldOfView = measured;
        this.period = period;
        this.poses = poses;
        this.truth = truth;
    }

    public string name { get; }
    public ReferencePicture reference { get; }
    /// <summary>The camera each frame was tracked with.</summary>
    public CameraIntrinsics[] cameras { get; }

    /// <summary>The first frame tracked with another focal length than the first frame's, or -1.</summary>
    public int firstChange => Array.FindIndex(cameras, c => c != cameras[0]);

    /// <summary>The field of view measured by the end of the clip, when measuring and it was.</summary>
    public float? measuredFieldOfView { get; }
    public float period { get; }
    public (Vector3 position, Quaternion rotation)?[] poses { get; }
    public ClipFrame[] truth { get; }

    public static ShownPoseRun Of(string name, (string id, Mat page) page, ClipSettings settings, float told = 60f, bool measure = true)
    {
        using var grey = new Mat();
        Cv2.CvtColor(page.page, grey, ColorConversionCodes.BGR2GRAY);
        var reference = ReferencePicture.FromGrey(page.id, grey, DemoPages.PageSize);
        using var clip = new TestClip(settings);
        var focal = new FocalEstimate(told);
        using var tracker = new PlanarTracker(reference, focal.For(settings.width, settings.height));
        var poses = new (Vector3, Quaternion)?[clip.frameCount];
        var cameras = new CameraIntrinsics[clip.frameCount];
        for (var i = 0; i < clip.frameCount; i++)
        {
            using var frame = clip.Render(i);
            using var g = new Mat();
            Cv2.CvtColor(frame, g, ColorConversionCodes.BGR2GRAY);
            tracker.camera = cameras[i] = focal.For(settings.width, settings.height);
            var found = tracker.Update(g);
            if (measure && tracker.focalSample is { } sample) focal.Add(sample);
            if (found && tracker.TrySolvePose(out var position, out var rotation)) poses[i] = (position, rotation);
        }
        return new ShownPoseRun(name, reference, cameras, 1f / settings.fps, poses, [.. clip.truth], focal.measuredFieldOfView);
    }

    /// <summary>The corner errors (all frames with the page in full view, after the warm-up), lag and jitter of the shown pose.</summary>
    public Figures Measure(PoseSmoothing settings)
    {
        var filter = new PoseFilter(settings);
        var shown = new Point2f[]?[poses.Length];
        for (var i = 0; i < poses.Length; i++)
        {
            // As the viewer does: lost, or tracked with another focal length, the filter starts afresh.
            if (poses[i] is null || (i > 0 && cameras[i] != cameras[i - 1]))
                filter.Reset();
            if (poses[i] is not { } seen) continue;
            var (p, q) = filter.Step(seen.position, seen.rotation, period);
            shown[i] = Project(cameras[i], p, q);
        }
        var errors = new List<double>();
        int inView = 0, found = 0;
        for (var i = WarmUpFrames; i < shown.Length; i++)
        {
            if (truth[i].pageVisibleFraction < 1f) continue;
            inView++;
            if (shown[i] is not { } c) continue;
            found++;
            for (var k = 0; k < 4; k++) errors.Add(c[k].DistanceTo(truth[i].corners[k]));
        }
        return new Figures(errors, Lag(shown), Jitter(shown), inView == 0 ? double.NaN : found / (double)inView);
    }

    public sealed record Figures(List<double> errors, double lag, double jitter, double tracked)
    {
        public double median => TrackingRun.Percentile(errors, 0.5);
        public double p95 => TrackingRun.Percentile(errors, 0.95);
        public double max => errors.Count == 0 ? double.NaN : errors.Max();

        public override string ToString() =>
            $"shown corners median {median:F2} px, p95 {p95:F2} px, max {max:F1} px; lag {lag:F2} frames; jitter {jitter:F3} px RMS; tracked {tracked:P1}";
    }

    private Point2f[] Project(CameraIntrinsics camera, Vector3 cameraPosition, Quaternion cameraRotation)
    {
        var inverse = Quaternion.Inverse(cameraRotation);
        return reference.Corners().Select(c =>
        {
            var v = Vector3.Transform(reference.ToMarker(c) - cameraPosition, inverse);
            return new Point2f((float)(camera.cx + camera.focal * v.X / v.Z), (float)(camera.cy - camera.focal * v.Y / v.Z));
        }).ToArray();
    }

    /// <summary>Spread of each shown corner about the truth's own motion: RMS of (shown − truth) about its mean.</summary>
    private double Jitter(Point2f[]?[] shown)
    {
        var d = new List<(double x, double y)>[4];
        for (var k = 0; k < 4; k++) d[k] = [];
        for (var i = WarmUpFrames; i < shown.Length; i++)
            if (shown[i] is { } c)
                for (var k = 0; k < 4; k++)
                    d[k].Add((c[k].X - truth[i].corners[k].X, c[k].Y - truth[i].corners[k].Y));
        if (d[0].Count < 2) return double.NaN;
        // Frame-to-frame changes of the error, so that a slow drift of the error is not counted as jitter.
        double sum = 0;
        var n = 0;
        for (var k = 0; k < 4; k++)
        for (var i = 1; i < d[k].Count; i++)
        {
            var dx = d[k][i].x - d[k][i - 1].x;
            var dy = d[k][i].y - d[k][i - 1].y;
            sum += (dx * dx + dy * dy) / 2;
            n++;
        }
        return Math.Sqrt(sum / n);
    }

    /// <summary>The delay (in frames, to 0.05) that best lays the truth's corners over the shown ones.</summary>
    private double Lag(Point2f[]?[] shown)
    {
        var best = (lag: 0.0, error: double.MaxValue);
        for (var lag = -3.0; lag <= 45.0; lag += 0.05)
        {
            double sum = 0;
            var n = 0;
            for (var i = WarmUpFrames; i < shown.Length; i++)
            {
                var at = i - lag;
                int a = (int)Math.Floor(at), b = a + 1;
                if (shown[i] is not { } f || a < 0 || b >= truth.Length) continue;
                var w = (float)(at - a);
                for (var k = 0; k < 4; k++)
                {
                    var x = truth[a].corners[k].X + (truth[b].corners[k].X - truth[a].corners[k].X) * w - f[k].X;
                    var y = truth[a].corners[k].Y + (truth[b].corners[k].Y - truth[a].corners[k].Y) * w - f[k].Y;
                    sum += x * x + y * y;
                }
                n++;
            }
            if (n > 0 && sum / n < best.error) best = (lag, sum / n);
        }
        return best.lag;
    }
}
