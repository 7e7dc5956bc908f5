using OpenCvSharp;
using Relief.Engine.Recognition;
using Relief.TestClips;

namespace Relief.Bench.Vision;

/// <summary>
/// "smoothing [--quick]": the pose the user is shown, on clips of the demo pages generated in this run: still, drifting
/// at 5 to 100 pixels a second, swaying, tilting, small in the view, filmed by a camera whose field of view the viewer
/// is not told (it measures it), shaken with motion blur, and with another picture beside the page. Each clip is
/// tracked once; its raw poses are replayed through the filter, so the unfiltered pose (the baseline) and the shown one
/// come from the same frames. Then the same with one setting at a time moved off its default, which is how the
/// defaults were chosen.
/// </summary>
public static class SmoothingReport
{
    public static async Task<int> Run(string[] args)
    {
        var quick = args.Contains("--quick");
        var data = Directory.CreateTempSubdirectory("relief-smoothing-").FullName;
        await using var server = await Relief.Server.EmbeddedServer.StartAsync(new Relief.Server.ContentServerOptions
        {
            DataDirectory = data, Urls = ["http://127.0.0.1:0"], LogSink = _ => { },
        });
        var pages = await DemoPages.FetchAsync(server.BaseAddress);
        var runs = Runs(pages, quick ? 1 : 3);
        Console.WriteLine($"smoothing: {(quick ? 1 : 3)} demo pages, 640x480 at 30 fps, the viewer told a 60° camera and measuring its own");
        Print(runs, PoseSmoothing.Off, "unfiltered (baseline)");
        Print(runs, PoseSmoothing.Default, "shown (defaults)");
        var d = PoseSmoothing.Default;
        foreach (var v in new[] { 0.0018f, 0.0035f }) Summary(runs, $"noise {v}", d with { noise = v });
        foreach (var v in new[] { 0.05f, 0.12f }) Summary(runs, $"stillGain {v}", d with { stillGain = v });
        foreach (var v in new[] { 0.5f, 0.9f }) Summary(runs, $"fastGain {v}", d with { fastGain = v });
        foreach (var v in new[] { 6f, 12f }) Summary(runs, $"catchUp {v}", d with { catchUp = v });
        Summary(runs, "defaults", d);
        foreach (var (_, m) in pages) m.Dispose();
        foreach (var r in runs) r.reference.Dispose();
        Directory.Delete(data, recursive: true);
        return 0;
    }

    /// <summary>Every clip of the figures, on the first <paramref name="pageCount"/> demo pages.</summary>
    public static List<ShownPoseRun> Runs((string id, Mat page)[] pages, int pageCount)
    {
        var runs = new List<ShownPoseRun>();
        using var text = ClipPictures.TextPage(1240, 1754, 5);
        for (var p = 0; p < Math.Min(pageCount, pages.Length); p++)
        {
            var page = pages[p];
            ClipSettings S(ClipMotion motion, int frames) => new(page.page, DemoPages.PageSize) { motion = motion, frameCount = frames, seed = 300 + p };
            runs.Add(ShownPoseRun.Of("still", page, S(ClipMotion.HeldStill, 90)));
            foreach (var speed in new[] { 5f, 10f, 20f, 40f, 100f })
                runs.Add(ShownPoseRun.Of($"drift {speed} px/s", page, S(ClipMotion.Drift, (int)Math.Clamp(200 / speed * 30, 60, 150)) with { speed = speed }));
            runs.Add(ShownPoseRun.Of("still 1 s, then 10 px/s", page, S(ClipMotion.Drift, 120) with { speed = 10f, stillFrames = 30 }));
            runs.Add(ShownPoseRun.Of("sway", page, S(ClipMotion.Sway, 120)));
            runs.Add(ShownPoseRun.Of("tilting 0-45°", page, S(ClipMotion.Tilting, 120)));
            runs.Add(ShownPoseRun.Of("small (10 % of the view), swaying", page, S(ClipMotion.Sway, 120) with { distance = 2.4f }));
            foreach (var fov in LensFieldsOfView)
            foreach (var (kind, clip) in LensClips(fov, S))
                runs.Add(ShownPoseRun.Of($"lens {fov}°, told 60° and measured, {kind}", page, clip));
            runs.Add(ShownPoseRun.Of("fast shake, 1/40 s exposure", page, S(ClipMotion.Shake, 120) with { exposure = 1 / 40.0 }));
            runs.Add(ShownPoseRun.Of("a page of text beside, swaying", page, S(ClipMotion.Sway, 120) with { beside = text, distance = 1.7f }));
            var other = pages[(p + 1) % pages.Length].page;
            runs.Add(ShownPoseRun.Of("another catalogue page beside, swaying", page, S(ClipMotion.Sway, 120) with { beside = other, distance = 1.7f }));
        }
        return runs;
    }

    private static readonly float[] LensFieldsOfView = [45f, 60f, 75f, 90f];

    /// <summary>The clips filmed through other lenses: still, tilting, swaying, small in the view, drifting, shaken.</summary>
    private static IEnumerable<(string kind, ClipSettings clip)> LensClips(float fov, Func<ClipMotion, int, ClipSettings> S)
    {
        // Held further or nearer, so that the page fills the view about as much as it does with a 60° camera (a little
        // less, so that its near edge stays in view through a 90° lens).
        var distance = 1.5f * MathF.Tan(30f * MathF.PI / 180f) / MathF.Tan(fov / 2 * MathF.PI / 180f);
        yield return ("still", S(ClipMotion.HeldStill, 90) with { fieldOfView = fov, distance = distance });
        yield return ("tilting 0-45°", S(ClipMotion.Tilting, 120) with { fieldOfView = fov, distance = distance });
        yield return ("sway", S(ClipMotion.Sway, 120) with { fieldOfView = fov, distance = distance });
        yield return ("small, swaying", S(ClipMotion.Sway, 120) with { fieldOfView = fov, distance = distance * 2.4f / 1.5f });
        yield return ("drift 20 px/s", S(ClipMotion.Drift, 300) with { fieldOfView = fov, distance = distance, speed = 20f });
        yield return ("fast shake, 1/40 s exposure", S(ClipMotion.Shake, 120) with { fieldOfView = fov, distance = distance, exposure = 1 / 40.0 });
    }

    /// <summary>
    /// "lens [--quick]": each lens clip three ways in one run, shown with the default filter: the viewer told the lens's
    /// field of view (the reference), told 60° and not measuring (as it was), told 60° and measuring (as it is).
    /// </summary>
    public static async Task<int> Lens(string[] args)
    {
        var quick = args.Contains("--quick");
        var data = Directory.CreateTempSubdirectory("relief-lens-").FullName;
        await using var server = await Relief.Server.EmbeddedServer.StartAsync(new Relief.Server.ContentServerOptions
        {
            DataDirectory = data, Urls = ["http://127.0.0.1:0"], LogSink = _ => { },
        });
        var pages = await DemoPages.FetchAsync(server.BaseAddress);
        var pageCount = Math.Min(quick ? 1 : 3, pages.Length);
        Console.WriteLine($"lens: {pageCount} demo pages, 640x480 at 30 fps; shown-corner error median / p95 / max in px, pages pooled");
        Console.WriteLine("| camera | clip | told its field of view | told 60°, not measuring | told 60°, measuring | p95 ratio measuring / told | measured |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var fov in LensFieldsOfView)
        {
            var rows = new Dictionary<string, List<ShownPoseRun>[]>();
            for (var p = 0; p < pageCount; p++)
            {
                var page = pages[p];
                ClipSettings S(ClipMotion motion, int frames) => new(page.page, DemoPages.PageSize) { motion = motion, frameCount = frames, seed = 300 + p };
                foreach (var (kind, clip) in LensClips(fov, S))
                {
                    if (!rows.TryGetValue(kind, out var row)) rows[kind] = row = [[], [], []];
                    // Interleaved, so that the machine's load falls alike on the three.
                    row[0].Add(ShownPoseRun.Of(kind, page, clip, told: fov, measure: false));
                    row[1].Add(ShownPoseRun.Of(kind, page, clip, told: 60f, measure: false));
                    row[2].Add(ShownPoseRun.Of(kind, page, clip, told: 60f, measure: true));
                }
            }
            foreach (var (kind, row) in rows)
            {
                var f = row.Select(runs => runs.Select(r => r.Measure(PoseSmoothing.Default)).ToList())
                    .Select(fs => new ShownPoseRun.Figures([.. fs.SelectMany(x => x.errors)], fs.Average(x => x.lag), fs.Average(x => x.jitter), fs.Average(x => x.tracked)))
                    .ToArray();
                string Cell(ShownPoseRun.Figures x) => $"{x.median:F2} / {x.p95:F2} / {x.max:F1}";
                var measured = string.Join(", ", row[2].Select(r => (r.measuredFieldOfView is { } m ? $"{m:F1}°" : "none") + $" (from frame {r.firstChange})"));
                Console.WriteLine($"| {fov}° | {kind} | {Cell(f[0])} | {Cell(f[1])} | {Cell(f[2])} | {f[2].p95 / f[0].p95:F2} | {measured} |");
            }
            foreach (var run in rows.Values.SelectMany(r => r).SelectMany(r => r)) run.reference.Dispose();
        }
        foreach (var (_, m) in pages) m.Dispose();
        Directory.Delete(data, recursive: true);
        return 0;
    }

    /// <summary>One line per kind of clip (pages pooled).</summary>
    public static void Print(List<ShownPoseRun> runs, PoseSmoothing settings, string label)
    {
        foreach (var group in runs.GroupBy(r => r.name))
        {
            var figures = group.Select(r => r.Measure(settings)).ToList();
            var pooled = new ShownPoseRun.Figures([.. figures.SelectMany(f => f.errors)], figures.Average(f => f.lag),
                figures.Average(f => f.jitter), figures.Average(f => f.tracked));
            Console.WriteLine($"{label}: {group.Key}: {pooled}");
        }
    }

    private static void Summary(List<ShownPoseRun> runs, string label, PoseSmoothing settings)
    {
        var figures = runs.Select(r => (r.name, f: r.Measure(settings))).ToList();
        var still = figures.Where(f => f.name == "still").Average(f => f.f.jitter);
        var worstP95 = figures.GroupBy(f => f.name).Max(g => TrackingRun.Percentile([.. g.SelectMany(f => f.f.errors)], 0.95));
        var lags = figures.Where(f => f.name.StartsWith("drift", StringComparison.Ordinal) || f.name.StartsWith("still 1 s", StringComparison.Ordinal)).Max(f => f.f.lag);
        Console.WriteLine($"{label}: still jitter {still:F3} px RMS, worst p95 over the clips {worstP95:F2} px, worst lag while drifting {lags:F2} frames");
    }
}
