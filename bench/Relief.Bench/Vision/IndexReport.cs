/*
 * Measures RecognitionIndex on catalogues of several sizes and prints the figures to the console.
 * Run computes the demo pages' features, gets enough printed pages for the largest size, then
 * builds a catalogue and a set of query frames for each size and hands both to Measure. Measure
 * times the index and bare ORB on the same frames, looks into the short list, times updates and,
 * up to a size limit, puts HashIndexBaseline through the same queries. Each Frame carries the
 * marker of the page it shows, which is what the answers are scored against.
 */
using System.Diagnostics;
using OpenCvSharp;
using Relief.TestClips;
using Relief.Vision;

namespace Relief.Bench.Vision;

/// <summary>
/// "index [--sizes 100,1000,10000,100000] [--hash-up-to 10000]": the recognition index on catalogues of print-like
/// pages (the demo pages among them): build time and memory, recognition latency of a 640x480 frame with feature
/// extraction, recall on frames with the page at 20 % of the view or more, wrong pages, false hits on desks without
/// the page, replacement and removal time; every latency beside bare OpenCvSharp ORB on the same frames, and beside
/// the former multi-index hash where it fits in memory.
/// </summary>
public static class IndexReport
{
    /// <summary>
    /// Printed pages are added only until this many pages are filmed; the demo pages are all in,
    /// whatever their number.
    /// </summary>
    private const int QueryPages = 60;

    public static async Task<int> Run(string[] args)
    {
        var sizes = Option(args, "--sizes", "100,1000,10000,100000").Split(',').Select(int.Parse).ToArray();
        var hashUpTo = int.Parse(Option(args, "--hash-up-to", "10000"));
        var demo = await DemoFeatures();
        Console.WriteLine($"{demo.Count} demo pages, {Environment.ProcessorCount} cores; catalogue cache {PrintCatalogue.Folder}");
        var watch = Stopwatch.StartNew();
        // Prepared once for the largest size. Each size counts the demo pages and takes the rest
        // from the front of this list, so a smaller catalogue is contained in a larger one.
        var printed = PrintCatalogue.Features(sizes.Max() - demo.Count);
        Console.WriteLine($"print-like features of {printed.Count} pages ready in {watch.Elapsed.TotalSeconds:F0} s " +
                          $"({printed.Average(p => p.Count):F0} features a page)");
        foreach (var size in sizes)
        {
            var catalogue = demo.Select(d => d.features).Concat(printed.Take(size - demo.Count)).ToList();
            var frames = Frames(demo, size);
            Measure(catalogue, frames, size <= hashUpTo);
        }
        return 0;
    }

    /// <summary>
    /// A null marker means a desk without the page, where any answer is a false hit.
    /// </summary>
    private sealed record Frame(string? marker, Mat grey);

    private static void Measure(List<PictureFeatures> catalogue, List<Frame> frames, bool withHash)
    {
        // Garbage left by earlier work must be gone before the first reading, or its release would
        // hide part of the index's growth. The readings cover the managed heap only.
        GC.Collect();
        var before = GC.GetTotalMemory(true);
        var watch = Stopwatch.StartNew();
        var index = new RecognitionIndex(catalogue);
        var build = watch.Elapsed.TotalSeconds;
        var after = GC.GetTotalMemory(true);
        var (times, right, wrong, missed, falseHits) = Query(frames, f => index.Recognise(f)?.MarkerId);
        var orb = Orb(frames);
        var inView = frames.Count(f => f.marker is not null);
        Console.WriteLine($"index {catalogue.Count} targets ({index.DescriptorCount} features): build {build:F1} s, " +
                          $"memory {index.Bytes / 1048576.0:F0} MiB by its arrays ({(after - before) / 1048576.0:F0} MiB heap growth)");
        // Both ratios divide by ORB's median, so the p99 one sets a slow recognition against a
        // typical ORB run.
        Console.WriteLine($"  recognise 640x480 frame: p50 {P(times, 0.5):F1} ms, p99 {P(times, 0.99):F1} ms; " +
                          $"bare ORB detect-and-describe p50 {P(orb, 0.5):F1} ms: ratio p50 {P(times, 0.5) / P(orb, 0.5):F2}, p99 {P(times, 0.99) / P(orb, 0.5):F2}");
        Console.WriteLine($"  {right}/{inView} page frames right ({100.0 * right / inView:F1} %), {wrong} wrong, {missed} missed; " +
                          $"{falseHits} false hits in {frames.Count - inView} desk frames");
        // Examine is told the right marker. A rank of 0 is the head of the short list and a
        // negative one means not listed, so the inlier figures are taken from the listed frames
        // alone.
        var examined = frames.Where(f => f.marker is not null).Select(f => index.Examine(f.grey, f.marker!)).ToList();
        var listed = examined.Where(e => e.rank >= 0).ToList();
        var others = examined.Select(e => (double)e.otherInliers).ToList();
        Console.WriteLine($"  short list: the page listed in {listed.Count}/{examined.Count} page frames (first in {examined.Count(e => e.rank == 0)}), " +
                          $"verified in {listed.Count(e => e.inliers >= RecognitionIndex.MinInliers)} of those (inliers p50 {P(listed.Select(e => (double)e.inliers).ToList(), 0.5):F0}); " +
                          $"most inliers of another listed page p50 {P(others, 0.5):F0}, p99 {P(others, 0.99):F0}, max {others.Max():F0}");
        // Runs after the queries because it changes the index while it works.
        Updates(index, catalogue);
        GC.KeepAlive(index);
        // The lambdas above capture this variable, so it is cleared to let the next collection
        // free the index. Freed any later, it would be subtracted from the hash's heap growth.
        index = null;
        if (!withHash) return;
        GC.Collect();
        before = GC.GetTotalMemory(true);
        watch.Restart();
        var hash = new HashIndexBaseline(catalogue);
        build = watch.Elapsed.TotalSeconds;
        after = GC.GetTotalMemory(true);
        (times, right, wrong, missed, falseHits) = Query(frames, f => hash.Recognise(f)?.MarkerId);
        Console.WriteLine($"  former multi-index hash: build {build:F1} s, {hash.Bytes / 1048576.0:F0} MiB ({(after - before) / 1048576.0:F0} MiB heap); " +
                          $"p50 {P(times, 0.5):F1} ms, p99 {P(times, 0.99):F1} ms (ratio to ORB {P(times, 0.5) / P(orb, 0.5):F2}); " +
                          $"{right}/{inView} right, {wrong} wrong, {falseHits} false hits");
        GC.KeepAlive(hash);
    }

    /// <summary>Replacing pages (the same features anew) and removing then adding them back, one at a time.</summary>
    private static void Updates(RecognitionIndex index, List<PictureFeatures> catalogue)
    {
        // The step of 7919 scatters the picks: in a catalogue of 10,000 they start at 0, 7919 and
        // 5838. Under 100 pages the picks repeat, and Distinct drops the repeats.
        var picked = Enumerable.Range(0, 100).Select(i => catalogue[i * 7919 % catalogue.Count]).Distinct().ToList();
        var replace = new List<double>();
        var remove = new List<double>();
        foreach (var p in picked)
        {
            var watch = Stopwatch.StartNew();
            index.Set(p);
            replace.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            index.Remove(p.MarkerId);
            remove.Add(watch.Elapsed.TotalMilliseconds);
            // Puts the page back untimed, so the next one is measured on a full catalogue and the
            // index ends with the pages it had.
            index.Set(p);
        }
        Console.WriteLine($"  update: replace a page p50 {P(replace, 0.5):F2} ms (max {replace.Max():F2}), remove p50 {P(remove, 0.5):F2} ms (max {remove.Max():F2})");
    }

    /// <summary>
    /// Both indexes go through this loop as a delegate that returns a marker or null. Right, wrong
    /// and missed add up to the page frames; false hits come from desk frames only, while the times
    /// cover both kinds.
    /// </summary>
    private static (List<double> times, int right, int wrong, int missed, int falseHits) Query(List<Frame> frames, Func<Mat, string?> recognise)
    {
        var times = new List<double>();
        int right = 0, wrong = 0, missed = 0, falseHits = 0;
        foreach (var f in frames)
        {
            var watch = Stopwatch.StartNew();
            var found = recognise(f.grey);
            times.Add(watch.Elapsed.TotalMilliseconds);
            if (f.marker is null) falseHits += found is null ? 0 : 1;
            else if (found == f.marker) right++;
            else if (found is null) missed++;
            else wrong++;
        }
        return (times, right, wrong, missed, falseHits);
    }

    private static List<double> Orb(List<Frame> frames)
    {
        var times = new List<double>();
        // Created once, outside the timing, with the feature count that HashIndexBaseline also
        // asks of a frame.
        using var orb = ORB.Create(Relief.Vision.Features.FrameFeatureCount);
        foreach (var f in frames)
        {
            using var descriptors = new Mat();
            var watch = Stopwatch.StartNew();
            orb.DetectAndCompute(f.grey, null, out _, descriptors);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    /// <summary>
    /// Frames of pages from the whole catalogue (the demo pages and print-like ones spread over it) at 20 % of the
    /// view or more, seen moving, from several distances, partly covered by a hand; and desk frames without them.
    /// </summary>
    private static List<Frame> Frames(List<(PictureFeatures features, Mat page)> demo, int size)
    {
        var pages = new List<(string marker, Mat page)>();
        foreach (var (f, page) in demo) pages.Add((f.MarkerId, page));
        var printedCount = size - demo.Count;
        for (var i = 0; pages.Count < QueryPages && i < printedCount; i++)
        {
            // Spreads the picks evenly over the printed pages: 9,950 pages and 50 free places give
            // seeds 0, 199, 398 and so on. With fewer pages than places, each seed comes once. The
            // product is a long so that a huge catalogue does not overflow it.
            var seed = (int)((long)i * printedCount / Math.Min(printedCount, QueryPages - demo.Count));
            pages.Add((PrintCatalogue.MarkerOf(seed), PrintedPages.Page(seed)));
        }
        var frames = new List<Frame>();
        var lockFrames = new object();
        Parallel.For(0, pages.Count, p =>
        {
            // Each page gathers its own frames and takes the lock once. The order of pages in the
            // result can differ between runs, which the counts and percentiles do not depend on.
            var mine = new List<Frame>();
            var (marker, page) = pages[p];
            // The page is one unit high and keeps its proportions: 600 by 800 pixels become 0.75
            // by 1.
            var pageSize = new System.Numerics.Vector2(page.Width / (float)page.Height, 1f);
            // Three clips show the page from growing distances; the Away clip supplies the frames
            // without a marker.
            foreach (var (distance, motion) in new[] { (1.1f, ClipMotion.Moving), (1.7f, ClipMotion.Moving), (2.1f, ClipMotion.Moving), (1.3f, ClipMotion.Away) })
            {
                using var clip = new TestClip(new ClipSettings(page, pageSize)
                {
                    motion = motion, occlusion = true, distance = distance, frameCount = 12, seed = 300 + p,
                });
                // Every third frame of the twelve asked for, so a clip gives at most four.
                for (var i = 0; i < clip.frameCount; i += 3)
                {
                    // A page that fills less than a fifth of the view is left out, not counted as
                    // missed. Away frames skip the test, as they are there to show no page.
                    if (motion != ClipMotion.Away && clip.truth[i].coverage(clip.spec.width, clip.spec.height) < 0.2f) continue;
                    using var colour = clip.Render(i);
                    var grey = new Mat();
                    Cv2.CvtColor(colour, grey, ColorConversionCodes.BGR2GRAY);
                    mine.Add(new Frame(motion == ClipMotion.Away ? null : marker, grey));
                }
            }
            lock (lockFrames) frames.AddRange(mine);
        });
        return frames;
    }

    private static async Task<List<(PictureFeatures features, Mat page)>> DemoFeatures()
    {
        var data = Directory.CreateTempSubdirectory("relief-index-").FullName;
        await using var server = await Relief.Server.EmbeddedServer.StartAsync(new Relief.Server.ContentServerOptions
        {
            DataDirectory = data, Urls = ["http://127.0.0.1:0"], RateLimitBurst = 0, LogSink = _ => { },
        });
        var pages = await DemoPages.FetchAsync(server.BaseAddress);
        var result = new List<(PictureFeatures, Mat)>();
        foreach (var (id, page) in pages)
        {
            using var grey = new Mat();
            Cv2.CvtColor(page, grey, ColorConversionCodes.BGR2GRAY);
            // PNG is lossless, so Decode gets the very pixels of the grey conversion. The colour
            // page is handed on undisposed because Frames films it again for each size.
            result.Add((PictureFeatures.Compute(id, GreyPicture.Decode(grey.ImEncode(".png"))!), page));
        }
        Directory.Delete(data, recursive: true);
        return result;
    }

    /// <summary>
    /// Takes the argument after the first occurrence of the name, whatever it is; a name that comes
    /// last, with no value, gives the fallback.
    /// </summary>
    private static string Option(string[] args, string name, string fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }

    /// <summary>
    /// Here p is a fraction, so 0.99 asks for the 99th percentile.
    /// </summary>
    private static double P(IReadOnlyList<double> values, double p) => TrackingRun.Percentile(values, p);
}
