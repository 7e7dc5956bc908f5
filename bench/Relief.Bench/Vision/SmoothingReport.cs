using System.Numerics;
using OpenCvSharp;
using Relief.Engine.Recognition;
using Relief.Vision;
using Relief.TestClips;

namespace Relief.Bench.Vision;

/// <summary>
/// "smoothing [--quick]": the tracked pose's filter on clips of the demo pages generated in this run. Each clip is
/// tracked once; its raw poses are then replayed through the filter, so filtered and unfiltered figures come from
/// the same frames. Still page: spread of the projected corners. Page sliding at a steady speed, and the general
/// moving clip: lag of the filtered corners behind the unfiltered ones. Then the same figures with one setting at a
/// time moved off its default, which is how the defaults were chosen.
/// </summary>
public static class SmoothingReport
{
    private const int WarmUpFrames = 15;

    private sealed record Track(ReferencePicture reference, CameraIntrinsics camera, float period,
        (Vector3 position, Quaternion rotation)?[] poses, ClipFrame[] truth);

    public static async Task<int> Run(string[] args)
    {
        var quick = args.Contains("--quick");
        var data = Directory.CreateTempSubdirectory("relief-smoothing-").FullName;
        await using var server = await Relief.Server.EmbeddedServer.StartAsync(new Relief.Server.ContentServerOptions
        {
            DataDirectory = data, Urls = ["http://127.0.0.1:0"], LogSink = _ => { },
        });
        var pages = await DemoPages.FetchAsync(server.BaseAddress);
        var count = quick ? 3 : pages.Length;
        var still = new List<Track>();
        var sliding = new List<Track>();
        var moving = new List<Track>();
        for (var p = 0; p < count; p++)
        {
            still.Add(TrackClip(pages[p], ClipMotion.HeldStill, 90, 300 + p));
            sliding.Add(TrackClip(pages[p], ClipMotion.Sliding, 90, 400 + p));
            moving.Add(TrackClip(pages[p], ClipMotion.Moving, 90, 500 + p));
        }
        Console.WriteLine($"smoothing: {count} demo pages, 640x480 at 30 fps, 90 frames per clip, camera noise σ 4 (the clip default)");
        Report("defaults", PoseSmoothing.Default, still, sliding, moving);
        var d = PoseSmoothing.Default;
        foreach (var v in new[] { 0.05f, 0.3f })
            Report($"minCutoff {v}", d with { minCutoff = v }, still, sliding, moving);
        foreach (var v in new[] { 30f, 60f, 120f })
            Report($"beta {v}", d with { beta = v }, still, sliding, moving);
        foreach (var v in new[] { 0f, 0.01f, 0.04f })
            Report($"stillSpeed {v}", d with { stillSpeed = v }, still, sliding, moving);
        foreach (var v in new[] { 0.15f, 1f })
            Report($"derivativeCutoff {v}", d with { derivativeCutoff = v }, still, sliding, moving);
        foreach (var (_, m) in pages) m.Dispose();
        foreach (var t in still.Concat(sliding).Concat(moving)) t.reference.Dispose();
        Directory.Delete(data, recursive: true);
        return 0;
    }

    private static Track TrackClip((string id, Mat page) page, ClipMotion motion, int frames, int seed)
    {
        using var grey = new Mat();
        Cv2.CvtColor(page.page, grey, ColorConversionCodes.BGR2GRAY);
        var reference = ReferencePicture.FromGrey(page.id, grey, DemoPages.PageSize);
        using var clip = new TestClip(new ClipSettings(page.page, DemoPages.PageSize) { motion = motion, frameCount = frames, seed = seed });
        using var tracker = new PlanarTracker(reference, clip.camera);
        var poses = new (Vector3, Quaternion)?[frames];
        for (var i = 0; i < frames; i++)
        {
            using var frame = clip.Render(i);
            using var g = new Mat();
            Cv2.CvtColor(frame, g, ColorConversionCodes.BGR2GRAY);
            if (tracker.Update(g) && PlanarPose.TrySolve(reference, tracker.homography!, clip.camera, out var position, out var rotation))
                poses[i] = (position, rotation);
        }
        return new Track(reference, clip.camera, 1f / clip.spec.fps, poses, [.. clip.truth]);
    }

    private static void Report(string name, PoseSmoothing settings, List<Track> still, List<Track> sliding, List<Track> moving)
    {
        double rawSpread = 0, filteredSpread = 0;
        foreach (var t in still)
        {
            var (raw, filtered) = Corners(t, settings);
            rawSpread += Spread(raw) / still.Count;
            filteredSpread += Spread(filtered) / still.Count;
        }
        Console.WriteLine($"{name}: still page, corner std-dev unfiltered {rawSpread:F3} px, filtered {filteredSpread:F3} px: ratio {filteredSpread / rawSpread:F2}; " +
                          $"sliding page, lag {Lags(sliding, settings)}; moving clip, lag {Lags(moving, settings)}");
    }

    private static string Lags(List<Track> tracks, PoseSmoothing settings)
    {
        double lag = 0, rawError = 0, filteredError = 0;
        foreach (var t in tracks)
        {
            var (raw, filtered) = Corners(t, settings);
            lag += Lag(raw, filtered) / tracks.Count;
            rawError += TruthError(t, raw) / tracks.Count;
            filteredError += TruthError(t, filtered) / tracks.Count;
        }
        return $"{lag:F2} frames behind unfiltered (corner error to truth unfiltered {rawError:F2} px, filtered {filteredError:F2} px)";
    }

    /// <summary>Every frame's projected corners, unfiltered and filtered (null where tracking failed).</summary>
    private static (Point2f[]?[] raw, Point2f[]?[] filtered) Corners(Track t, PoseSmoothing settings)
    {
        var filter = new PoseFilter(settings);
        var raw = new Point2f[]?[t.poses.Length];
        var filtered = new Point2f[]?[t.poses.Length];
        for (var i = 0; i < t.poses.Length; i++)
        {
            if (t.poses[i] is not { } pose)
            {
                filter.Reset();
                continue;
            }
            var (p, q) = filter.Step(pose.position, pose.rotation, t.period);
            raw[i] = Project(t, pose.position, pose.rotation);
            filtered[i] = Project(t, p, q);
        }
        return (raw, filtered);
    }

    private static Point2f[] Project(Track t, Vector3 cameraPosition, Quaternion cameraRotation)
    {
        var inverse = Quaternion.Inverse(cameraRotation);
        return t.reference.Corners().Select(c =>
        {
            var v = Vector3.Transform(t.reference.ToMarker(c) - cameraPosition, inverse);
            return new Point2f((float)(t.camera.cx + t.camera.focal * v.X / v.Z), (float)(t.camera.cy - t.camera.focal * v.Y / v.Z));
        }).ToArray();
    }

    /// <summary>Root-mean-square distance of each corner from its mean position, averaged over the four corners.</summary>
    private static double Spread(Point2f[]?[] corners)
    {
        var frames = corners.Skip(WarmUpFrames).Where(c => c is not null).Select(c => c!).ToList();
        double sum = 0;
        for (var k = 0; k < 4; k++)
        {
            var mx = frames.Average(f => (double)f[k].X);
            var my = frames.Average(f => (double)f[k].Y);
            sum += Math.Sqrt(frames.Average(f => (f[k].X - mx) * (f[k].X - mx) + (f[k].Y - my) * (f[k].Y - my)));
        }
        return sum / 4;
    }

    /// <summary>The delay (in frames, to 0.05) that best lays the unfiltered corners over the filtered ones.</summary>
    private static double Lag(Point2f[]?[] raw, Point2f[]?[] filtered)
    {
        var best = (lag: 0.0, error: double.MaxValue);
        for (var lag = 0.0; lag <= 5.0; lag += 0.05)
        {
            double sum = 0;
            var n = 0;
            for (var i = WarmUpFrames; i < filtered.Length; i++)
            {
                var at = i - lag;
                int a = (int)Math.Floor(at), b = a + 1;
                if (filtered[i] is not { } f || a < 0 || b >= raw.Length || raw[a] is not { } ra || raw[b] is not { } rb) continue;
                var w = (float)(at - a);
                for (var k = 0; k < 4; k++)
                {
                    var x = ra[k].X + (rb[k].X - ra[k].X) * w - f[k].X;
                    var y = ra[k].Y + (rb[k].Y - ra[k].Y) * w - f[k].Y;
                    sum += x * x + y * y;
                }
                n++;
            }
            if (n > 0 && sum / n < best.error) best = (lag, sum / n);
        }
        return best.lag;
    }

    /// <summary>Mean corner distance to the clip's truth. The truth's corners are the page's; the reference's cover the same page.</summary>
    private static double TruthError(Track t, Point2f[]?[] corners)
    {
        double sum = 0;
        var n = 0;
        for (var i = WarmUpFrames; i < corners.Length; i++)
        {
            if (corners[i] is not { } c) continue;
            for (var k = 0; k < 4; k++) sum += c[k].DistanceTo(t.truth[i].corners[k]);
            n += 4;
        }
        return n == 0 ? double.NaN : sum / n;
    }
}
