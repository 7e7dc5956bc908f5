/*
 * Plays a rendered clip through a new tracker, timing each update and comparing the projected page
 * corners with the clip's known truth. Of does the whole run and hands back the filled result, and
 * Percentile summarises the lists of figures that such runs collect.
 */
using System.Diagnostics;
using OpenCvSharp;
using Relief.Vision;
using Relief.TestClips;

namespace Relief.Bench.Vision;

/// <summary>One tracker over one clip: corner errors against the truth and the time of each frame.</summary>
public sealed class TrackingRun
{
    public List<double> cornerErrors { get; } = [];
    public List<double> followMilliseconds { get; } = [];
    public List<double> detectMilliseconds { get; } = [];
    /// <summary>
    /// Counts frames with the whole page visible, found or not, so framesPlaced &lt;= framesFound
    /// &lt;= framesInView holds.
    /// </summary>
    public int framesInView { get; private set; }
    public int framesFound { get; private set; }

    /// <summary>Frames with the page in full view in which it is found with every corner within <see cref="PlacedPixels"/> of the truth.</summary>
    public int framesPlaced { get; private set; }

    public const double PlacedPixels = 10;

    public static TrackingRun Of(TestClip clip, ReferencePicture reference)
    {
        var run = new TrackingRun();
        using var tracker = new PlanarTracker(reference, clip.camera);
        for (var i = 0; i < clip.frameCount; i++)
        {
            using var frame = clip.Render(i);
            using var grey = new Mat();
            Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
            // The watch starts after rendering and grey conversion, so the time is the tracker's
            // alone.
            var watch = Stopwatch.StartNew();
            var found = tracker.Update(grey);
            var ms = watch.Elapsed.TotalMilliseconds;
            (tracker.lastFrameDetected ? run.detectMilliseconds : run.followMilliseconds).Add(ms);
            var truth = clip.truth[i];
            if (truth.pageVisibleFraction >= 1f) run.framesInView++;
            if (!found || truth.pageVisibleFraction < 1f) continue;
            run.framesFound++;
            var seen = Cv2.PerspectiveTransform(reference.Corners(), tracker.homography!);
            var worst = 0.0;
            for (var k = 0; k < 4; k++)
            {
                var e = seen[k].DistanceTo(truth.corners[k]);
                run.cornerErrors.Add(e);
                worst = Math.Max(worst, e);
            }
            if (worst <= PlacedPixels) run.framesPlaced++;
        }
        return run;
    }

    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToList();
        // Takes the nearest rank without interpolating: 60 values at 0.95 give 0.95 * 59 = 56.05,
        // so index 56. Halves round to even, so the median of two values is the lower.
        return sorted[(int)Math.Min(sorted.Count - 1, Math.Round(p * (sorted.Count - 1)))];
    }
}
