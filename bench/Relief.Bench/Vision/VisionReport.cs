/*
 * Starts a content server on a loopback address, fetches the demo pages from it and runs a series
 * of measurements, printing the figures of each to the console. The tracking parts feed rendered
 * clips straight to a tracker, while RecognitionFrames makes labelled JPEGs that Recognition posts
 * to the server and Index puts to an index in memory. TimeToTarget drives a headless engine host
 * through a video clip of each page. The page pictures are shared by these steps and so are
 * released after the last of them. OpenCV's thread count is shared too: TrackingCost changes it
 * and puts it back before the later measurements run.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using OpenCvSharp;
using Relief.Ar;
using Relief.Engine.Hosting;
using Relief.Engine.Recognition;
using Relief.Scenes;
using Relief.Vision;
using Relief.TestClips;

namespace Relief.Bench.Vision;

/// <summary>
/// "vision [--quick] [--beside]": measures recognition and tracking on clips of the demo pages generated in this run and
/// prints the figures, each time beside a baseline measured in the same run.
/// </summary>
public static class VisionReport
{
    /// <summary>
    /// Taken from the camera class, so the frames posted here are shrunk to the same side as its
    /// snapshots.
    /// </summary>
    private const int SnapshotSide = VideoCameraSource.SnapshotSide;

    /// <summary>
    /// "--quick" cuts the number of pages or frames in the steps it is passed to; "--beside" ends
    /// the run after Tracking and Beside.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        var quick = args.Contains("--quick");
        var data = Directory.CreateTempSubdirectory("relief-vision-").FullName;
        // The measurement sends requests back to back, faster than one client is allowed to.
        await using var server = await Relief.Server.EmbeddedServer.StartAsync(new Relief.Server.ContentServerOptions
        {
            DataDirectory = data, Urls = ["http://127.0.0.1:0"], RateLimitBurst = 0, LogSink = _ => { },
        });
        // The server was asked for port 0, which lets the system pick a free one, so the address
        // has to be read from the running server.
        var pages = await DemoPages.FetchAsync(server.BaseAddress);
        Console.WriteLine($"{pages.Length} demo pages, {Environment.ProcessorCount} cores");
        Tracking(pages, quick);
        Beside(pages, quick);
        if (args.Contains("--beside")) return 0;
        TrackingCost(pages, quick);
        // Made once and used twice: the request over HTTP and the bare index are then measured on
        // the same JPEGs.
        var frames = RecognitionFrames(pages, quick);
        await Recognition(server.BaseAddress, frames, quick);
        await Index(server.BaseAddress, frames);
        TimeToTarget(server.BaseAddress, pages, quick);
        // Clips are rendered from these pictures, so they can go only after the last measurement.
        foreach (var (_, m) in pages) m.Dispose();
        Directory.Delete(data, recursive: true);
        return 0;
    }

    /// <summary>
    /// Pools the figures of each page under two motions, with and without occlusion, at 60 frames a
    /// clip. A quick run with three or more pages thus covers 2 * 2 * 3 * 60 = 720 frames.
    /// </summary>
    private static void Tracking((string id, Mat page)[] pages, bool quick)
    {
        var errors = new List<double>();
        var follow = new List<double>();
        var detect = new List<double>();
        int inView = 0, found = 0;
        foreach (var motion in new[] { ClipMotion.HeldStill, ClipMotion.Moving })
        foreach (var occlusion in new[] { false, true })
        for (var p = 0; p < pages.Length; p++)
        {
            // Leaves just the innermost loop, so a quick run still goes through both motions and
            // both occlusion settings.
            if (quick && p > 2) break;
            using var grey = new Mat();
            Cv2.CvtColor(pages[p].page, grey, ColorConversionCodes.BGR2GRAY);
            using var reference = ReferencePicture.FromGrey(pages[p].id, grey, DemoPages.PageSize);
            using var clip = new TestClip(new ClipSettings(pages[p].page, DemoPages.PageSize)
            {
                motion = motion, occlusion = occlusion, frameCount = 60, seed = 100 + p,
            });
            // The page's seed does not depend on motion or occlusion, so its four clips share one
            // seed.
            var run = TrackingRun.Of(clip, reference);
            errors.AddRange(run.cornerErrors);
            follow.AddRange(run.followMilliseconds);
            detect.AddRange(run.detectMilliseconds);
            inView += run.framesInView;
            found += run.framesFound;
        }
        Console.WriteLine($"tracking: found in {found}/{inView} frames with the page in full view");
        Console.WriteLine($"tracking: corner reprojection error median {P(errors, 0.5):F2} px, 95th {P(errors, 0.95):F2} px, max {errors.Max():F1} px");
        // The two lists of times hold every frame of the runs, also those where the page was not
        // found or not in full view; together they count all frames tracked.
        Console.WriteLine($"tracking: per 640x480 frame (one core), following median {P(follow, 0.5):F2} ms (95th {P(follow, 0.95):F2}), " +
                          $"finding anew (ORB detection, matching, pose: the baseline) median {P(detect, 0.5):F2} ms: ratio {P(follow, 0.5) / P(detect, 0.5):F2}; " +
                          $"{detect.Count} of {detect.Count + follow.Count} frames were findings");
    }

    /// <summary>
    /// A second picture on the desk beside the page (a page of text, another catalogue page), whose features could
    /// crowd out the page's: the share of frames, with the page in full view, in which the page is tracked.
    /// </summary>
    private static void Beside((string id, Mat page)[] pages, bool quick)
    {
        using var text = ClipPictures.TextPage(1240, 1754, 5);
        // Each case maps a page's index to the picture laid beside it. The remainder pairs the
        // last page with the first. The pictures belong to the caller or to this method, so the
        // loop below must not dispose of them.
        var kinds = new (string name, Func<int, Mat> beside, float distance)[]
        {
            ("a page of text beside, page at 1.7", _ => text, 1.7f),
            ("a page of text beside, page at 2.2", _ => text, 2.2f),
            ("a page of text beside, page at 2.6", _ => text, 2.6f),
            ("another catalogue page beside, page at 1.7", p => pages[(p + 1) % pages.Length].page, 1.7f),
            ("another catalogue page beside, page at 2.2", p => pages[(p + 1) % pages.Length].page, 2.2f),
        };
        using var photograph = ClipPictures.Photograph(1240, 1754, 8);
        // The photograph cases track this one picture, so each of them plays a single clip however
        // many demo pages there are.
        var photoPages = new (string id, Mat page)[] { ("photograph", photograph) };
        // Adds a flag to each case that tells which set of pages is tracked; a null picture stands
        // for nothing beside.
        foreach (var (name, beside, distance, onPhoto) in kinds.Select(k => (k.name, k.beside, k.distance, false))
                     .Concat([("a photograph, nothing beside, at 1.7", _ => null!, 1.7f, true),
                         ("a photograph, a page of text beside, at 1.7", _ => text, 1.7f, true),
                         ("a photograph, a page of text beside, at 2.2", _ => text, 2.2f, true)]))
        {
            int inView = 0, found = 0, placed = 0;
            var errors = new List<double>();
            var tracked = onPhoto ? photoPages : pages;
            for (var p = 0; p < tracked.Length; p++)
            {
                if (quick && p > 2) break;
                using var grey = new Mat();
                Cv2.CvtColor(tracked[p].page, grey, ColorConversionCodes.BGR2GRAY);
                using var reference = ReferencePicture.FromGrey(tracked[p].id, grey, DemoPages.PageSize);
                // The seed follows from the page alone, so the cases differ in neighbour and
                // distance but not in seed.
                using var clip = new TestClip(new ClipSettings(tracked[p].page, DemoPages.PageSize)
                {
                    motion = ClipMotion.Sway, beside = beside(p), distance = distance, frameCount = 90, seed = 500 + p,
                });
                var run = TrackingRun.Of(clip, reference);
                inView += run.framesInView;
                found += run.framesFound;
                placed += run.framesPlaced;
                errors.AddRange(run.cornerErrors);
            }
            // The divisor is at least 1, so a case without a single frame in full view prints 0.0
            // % instead of dividing by zero; its error figures come out as NaN.
            Console.WriteLine($"tracking beside: {name}: of {inView} frames, found in {100.0 * found / Math.Max(1, inView):F1} %, " +
                              $"placed within {TrackingRun.PlacedPixels} px in {100.0 * placed / Math.Max(1, inView):F1} %, " +
                              $"corner error median {P(errors, 0.5):F2} px, 95th {P(errors, 0.95):F2} px");
        }
    }

    /// <summary>
    /// What tracking costs against bare OpenCvSharp ORB detect-and-describe (1,000 features, its defaults) on the same
    /// frames, wall time and the whole process's CPU (OpenCV's own threads included), with OpenCV given 1, 2 or all
    /// cores; then as the viewer sets it.
    /// </summary>
    private static void TrackingCost((string id, Mat page)[] pages, bool quick)
    {
        // Frames are rendered and turned grey before any timing, and kept for every thread setting
        // below. Four pages of 90 frames make 360, a quick run 180. The list owns the references
        // and frames until the end of this method.
        var clips = new List<(ReferencePicture reference, List<Mat> frames)>();
        for (var p = 0; p < (quick ? 2 : 4); p++)
        {
            using var grey = new Mat();
            Cv2.CvtColor(pages[p].page, grey, ColorConversionCodes.BGR2GRAY);
            using var clip = new TestClip(new ClipSettings(pages[p].page, DemoPages.PageSize) { motion = ClipMotion.Moving, frameCount = 90, seed = 40 + p });
            var frames = new List<Mat>();
            for (var i = 0; i < clip.frameCount; i++)
            {
                using var frame = clip.Render(i);
                var g = new Mat();
                Cv2.CvtColor(frame, g, ColorConversionCodes.BGR2GRAY);
                frames.Add(g);
            }
            clips.Add((ReferencePicture.FromGrey(pages[p].id, grey, DemoPages.PageSize), frames));
        }
        // Remembered because the loop and Paced both change the setting; it is put back before
        // this method returns.
        var before = VisionThreads.count;
        // On a machine with two cores the last two settings are the same, and that line is
        // measured and printed twice.
        foreach (var threads in new[] { 1, 2, Environment.ProcessorCount })
        {
            VisionThreads.Set(threads);
            var (orbWall, orbCpu) = Cost(clips, (reference, frame) =>
            {
                // Created anew for each frame, so the baseline includes setting up the detector;
                // Paced, in contrast, keeps one detector per clip.
                using var orb = ORB.Create(Features.FrameFeatureCount);
                using var descriptors = new Mat();
                orb.DetectAndCompute(frame, null, out _, descriptors);
            });
            var follow = new List<double>();
            var followCpu = new List<double>();
            // Shared by the two functions passed to Cost, which goes through the clips one after
            // another, so one tracker lives for the length of a clip.
            PlanarTracker? tracker = null;
            var (trackWall, trackCpu) = Cost(clips, (reference, frame) =>
            {
                // True on the very first frame, when there is no tracker yet, and on the first
                // frame of each later clip. Building the tracker therefore counts towards that
                // frame's time.
                if (tracker?.reference != reference)
                {
                    tracker?.Dispose();
                    tracker = new PlanarTracker(reference, CameraIntrinsics.FromLongSideFieldOfView(frame.Width, frame.Height, 60f));
                }
                tracker.Update(frame);
            }, (wall, cpu) =>
            {
                // Cost calls this straight after the work on the same frame, so the flag still
                // describes that frame. Findings are left out of the following figures but remain
                // in the totals for all frames.
                if (tracker!.lastFrameDetected) return;
                follow.Add(wall);
                followCpu.Add(cpu);
            });
            // Earlier trackers went when the clip changed; this releases the last one, before the
            // references are disposed of.
            tracker?.Dispose();
            // Wall time is compared by medians, CPU by averages: the process's CPU clock can
            // advance in steps longer than a frame, which would leave many single readings at
            // zero, while the average still carries the total.
            Console.WriteLine($"tracking cost, OpenCV on {threads} thread(s): bare ORB detect-and-describe (the baseline) median {P(orbWall, 0.5):F2} ms wall, " +
                              $"{orbCpu.Average():F2} ms CPU a frame; tracker, all frames, {P(trackWall, 0.5):F2} ms wall ({P(trackWall, 0.5) / P(orbWall, 0.5):F2}×), " +
                              $"{trackCpu.Average():F2} ms CPU ({trackCpu.Average() / orbCpu.Average():F2}×); following frames {P(follow, 0.5):F2} ms wall " +
                              $"({P(follow, 0.5) / P(orbWall, 0.5):F2}×), {followCpu.Average():F2} ms CPU ({followCpu.Average() / orbCpu.Average():F2}×); " +
                              $"a frame's pose ready after 99th {P(trackWall, 0.99):F2} ms, max {trackWall.Max():F2} ms " +
                              $"({P(trackWall, 0.99) / P(orbWall, 0.5):F2}× and {trackWall.Max() / P(orbWall, 0.5):F2}× bare ORB's median)");
        }
        // Sets its own thread count, so the restoring call has to come after it.
        Paced(clips);
        VisionThreads.Set(before);
        foreach (var (reference, frames) in clips)
        {
            reference.Dispose();
            foreach (var f in frames) f.Dispose();
        }
    }

    /// <summary>
    /// The camera's thread in real time: frames come at 30 a second, and each waits from its arrival until the tracker
    /// has its pose (OpenCV's threads as the viewer sets them), against bare ORB on the same frames at the same pace.
    /// </summary>
    private static void Paced(List<(ReferencePicture reference, List<Mat> frames)> clips)
    {
        VisionThreads.Set(VideoCameraSource.OpenCvThreads);
        var ready = new List<double>();
        var orb = new List<double>();
        foreach (var (reference, frames) in clips)
        {
            // The tracker and detector are built before the clock starts, so the first frame's
            // figure holds none of that work.
            using var tracker = new PlanarTracker(reference, CameraIntrinsics.FromLongSideFieldOfView(frames[0].Width, frames[0].Height, 60f));
            using var detector = ORB.Create(Features.FrameFeatureCount);
            using var descriptors = new Mat();
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < frames.Count; i++)
            {
                // Counted from the start of the clip and not from the previous frame, so small
                // delays do not add up: frame 30 is due exactly one second in. A frame whose time
                // has already passed is taken at once.
                var due = start + (long)(i * Stopwatch.Frequency / 30.0);
                while (Stopwatch.GetTimestamp() < due) Thread.Sleep(1);
                // Read after the wait, so a late wake-up from the sleep is not charged to the
                // tracker.
                var arrived = Stopwatch.GetTimestamp();
                tracker.Update(frames[i]);
                ready.Add(Stopwatch.GetElapsedTime(arrived).TotalMilliseconds);
                // The baseline runs in the same slot as the tracker, so the pace holds only while
                // both together fit in the 33.3 ms between frames.
                var watch = Stopwatch.StartNew();
                detector.DetectAndCompute(frames[i], null, out _, descriptors);
                orb.Add(watch.Elapsed.TotalMilliseconds);
            }
        }
        // All three ratios divide by bare ORB's median, also those for the 99th percentile and the
        // maximum.
        Console.WriteLine($"tracking in real time (30 frames a second, OpenCV on {VideoCameraSource.OpenCvThreads} threads): a frame's pose ready after " +
                          $"median {P(ready, 0.5):F2} ms, 99th {P(ready, 0.99):F2} ms, max {ready.Max():F2} ms; bare ORB on the same frames (the baseline) " +
                          $"median {P(orb, 0.5):F2} ms: ratios {P(ready, 0.5) / P(orb, 0.5):F2}, {P(ready, 0.99) / P(orb, 0.5):F2}, {ready.Max() / P(orb, 0.5):F2}");
    }

    /// <summary>Wall and process CPU milliseconds of <paramref name="work"/> on each frame of the clips.</summary>
    private static (List<double> wall, List<double> cpu) Cost(List<(ReferencePicture reference, List<Mat> frames)> clips,
        Action<ReferencePicture, Mat> work, Action<double, double>? each = null)
    {
        // Both lists get one entry per frame, in clip order, so equal positions describe the same
        // frame.
        var wall = new List<double>();
        var cpu = new List<double>();
        using var process = Process.GetCurrentProcess();
        foreach (var (reference, frames) in clips)
        foreach (var frame in frames)
        {
            // Drops what the Process object has cached, so that the reading that follows is
            // current; the same is done before the second reading.
            process.Refresh();
            var cpuBefore = process.TotalProcessorTime;
            var watch = Stopwatch.StartNew();
            work(reference, frame);
            // Read before the second refresh, which keeps the bookkeeping out of the wall time.
            var w = watch.Elapsed.TotalMilliseconds;
            process.Refresh();
            // Sums the time of all the process's threads, so it can exceed the wall time: two
            // threads busy for 3 ms give 6 ms.
            var c = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds;
            wall.Add(w);
            cpu.Add(c);
            each?.Invoke(w, c);
        }
        return (wall, cpu);
    }

    /// <summary>
    /// A JPEG with the page it shows; a null id means that no demo page is in view and that any
    /// recognition is a false one.
    /// </summary>
    private sealed record LabelledFrame(string? id, byte[] jpeg);

    /// <summary>Frames for the recognition request: pages at 20 % of the frame or more, and desks without any.</summary>
    private static List<LabelledFrame> RecognitionFrames((string id, Mat page)[] pages, bool quick)
    {
        // Frames with a page come first, grouped by page: up to 3 distances * 24 frames = 72 a
        // page, or 30 in a quick run. Those without a page follow.
        var frames = new List<LabelledFrame>();
        for (var p = 0; p < pages.Length; p++)
        foreach (var distance in new[] { 1.1f, 1.6f, 2.1f })
        {
            using var clip = new TestClip(new ClipSettings(pages[p].page, DemoPages.PageSize)
            {
                motion = ClipMotion.Moving, occlusion = true, distance = distance, frameCount = quick ? 10 : 24, seed = 300 + p,
            });
            for (var i = 0; i < clip.frameCount; i++)
            {
                // The clip's truth is known without rendering, so frames with too small a page are
                // dropped before the costly step. How many remain depends on the clip.
                if (clip.truth[i].coverage(clip.spec.width, clip.spec.height) < 0.2f) continue;
                using var frame = clip.Render(i);
                frames.Add(new LabelledFrame(pages[p].id, Jpeg(frame)));
            }
        }
        var away = quick ? 100 : 1000;
        // Adds clips until there are enough frames: at 50 a clip, 2 clips make 100 and 20 make
        // 1000. The pages are reused in turn, each time with a new seed.
        for (var seed = 0; frames.Count(f => f.id is null) < away; seed++)
        {
            using var clip = new TestClip(new ClipSettings(pages[seed % pages.Length].page, DemoPages.PageSize)
            {
                motion = ClipMotion.Away, frameCount = 50, seed = 700 + seed,
            });
            // Counts again before each frame, so the total stops exactly at the number wanted,
            // even in the middle of a clip.
            for (var i = 0; i < clip.frameCount && frames.Count(f => f.id is null) < away; i++)
            {
                using var frame = clip.Render(i);
                frames.Add(new LabelledFrame(null, Jpeg(frame)));
            }
        }
        return frames;
    }

    /// <summary>
    /// Makes the body of a recognition request: grey, resized to the snapshot side, JPEG at quality
    /// 80. The picture passed in stays the caller's.
    /// </summary>
    private static byte[] Jpeg(Mat bgr)
    {
        using var grey = new Mat();
        Cv2.CvtColor(bgr, grey, ColorConversionCodes.BGR2GRAY);
        using var small = Features.Resized(grey, SnapshotSide);
        return small.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, 80));
    }

    /// <summary>
    /// Sends the frames one at a time, each after a plain GET through the same client, so baseline
    /// and request are measured under like conditions. Each answer is then sorted by whether the
    /// frame held a page.
    /// </summary>
    private static async Task Recognition(Uri server, List<LabelledFrame> frames, bool quick)
    {
        using var http = new HttpClient { BaseAddress = server };
        int right = 0, wrong = 0, missed = 0, falseHits = 0;
        var latency = new List<double>();
        var awayLatency = new List<double>();
        var baseline = new List<double>();
        foreach (var f in frames)
        {
            var watch = Stopwatch.StartNew();
            await http.GetStringAsync("/");
            baseline.Add(watch.Elapsed.TotalMilliseconds);
            using var content = new ByteArrayContent(f.jpeg);
            content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
            // Restarted once the content is ready; the latency covers the post, reading the answer
            // and parsing its JSON.
            watch.Restart();
            using var response = await http.PostAsync("recognition", content);
            var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
            (f.id is null ? awayLatency : latency).Add(watch.Elapsed.TotalMilliseconds);
            // Takes the first result alone; an empty list gives null, which counts as nothing
            // recognised.
            var id = body["results"]!.AsArray().FirstOrDefault()?["id"]?.ToString();
            // Frames without a page can add to falseHits and to nothing else, which is why right,
            // wrong and missed together make up the frames with a page.
            if (f.id is null) falseHits += id is null ? 0 : 1;
            else if (id == f.id) right++;
            else if (id is null) missed++;
            else wrong++;
        }
        var inView = right + wrong + missed;
        Console.WriteLine($"recognition: {right}/{inView} frames with a page at 20 % of the frame or more recognised ({100.0 * right / inView:F1} %), " +
                          $"{wrong} named the wrong page, {missed} nothing; {falseHits} false recognitions in {frames.Count - inView} frames of desks with other pictures only");
        Console.WriteLine($"recognition request over loopback ({SnapshotSide}-pixel JPEG): with a page p50 {P(latency, 0.5):F1} ms, p99 {P(latency, 0.99):F1} ms; " +
                          $"without one p50 {P(awayLatency, 0.5):F1} ms, p99 {P(awayLatency, 0.99):F1} ms; " +
                          $"baseline GET / p50 {P(baseline, 0.5):F2} ms: ratio {P(latency, 0.5) / P(baseline, 0.5):F0}");
    }

    /// <summary>The recognition index alone: the demo catalogue, then with 10,000 targets (the rest made-up).</summary>
    private static async Task Index(Uri server, List<LabelledFrame> frames)
    {
        // Computes the features of the catalogue's pictures here and queries the index directly,
        // so neither HTTP nor the server's own index is part of the times.
        using var http = new HttpClient { BaseAddress = server };
        var catalogue = JsonNode.Parse(await http.GetStringAsync("catalogue"))!.AsArray();
        var real = new List<PictureFeatures>();
        foreach (var m in catalogue)
            real.Add(PictureFeatures.Compute(m!["id"]!.ToString(), GreyPicture.Decode(await http.GetByteArrayAsync(m["picture"]!.ToString()))!));
        // The frames are grouped by page, so these sixty come from the first page or pages of the
        // list. Both indexes get the same ones, which makes their times comparable.
        var queries = frames.Where(f => f.id is not null).Take(60).ToList();
        var small = new RecognitionIndex(real);
        var (smallTimes, smallRight) = Query(small, queries);

        // The fixed seed gives the same made-up targets in each run.
        var random = new Random(42);
        GC.Collect();
        // Forces a collection first, so that garbage from earlier steps does not blur the
        // difference taken below.
        var before = GC.GetTotalMemory(true);
        // Fills up to 10,000 targets: with 12 real ones, 9,988 are made up. The sequence is lazy,
        // so the made-up features come into being after the first memory reading, and what the
        // index keeps of them shows in the growth.
        var many = new RecognitionIndex(real.Concat(Enumerable.Range(0, 10_000 - real.Count)
            .Select(i => PictureFeatures.Synthetic($"synthetic-{i}", PictureFeatures.FeatureCount, random))));
        var after = GC.GetTotalMemory(true);
        var (manyTimes, manyRight) = Query(many, queries);
        Console.WriteLine($"index: {small.TargetCount} targets: recognise p50 {P(smallTimes, 0.5):F1} ms, p99 {P(smallTimes, 0.99):F1} ms ({smallRight}/{queries.Count} right)");
        Console.WriteLine($"index: {many.TargetCount} targets ({many.DescriptorCount} descriptors, {many.TargetCount - real.Count} made-up): " +
                          $"recognise p50 {P(manyTimes, 0.5):F1} ms, p99 {P(manyTimes, 0.99):F1} ms ({manyRight}/{queries.Count} right): " +
                          $"p50 ratio to the demo catalogue {P(manyTimes, 0.5) / P(smallTimes, 0.5):F1}; " +
                          $"index memory {many.Bytes / 1048576.0:F0} MiB by its arrays, {(after - before) / 1048576.0:F0} MiB managed heap growth");
        GC.KeepAlive(many);
    }

    /// <summary>
    /// Expects queries that have an id: for a null id, a query without a match would count as
    /// right.
    /// </summary>
    private static (List<double> times, int right) Query(RecognitionIndex index, List<LabelledFrame> queries)
    {
        var times = new List<double>();
        var right = 0;
        foreach (var q in queries)
        {
            // Decoded before the watch starts, so the time is that of the recognition alone.
            using var grey = GreyPicture.Decode(q.jpeg)!.ToMat();
            var watch = Stopwatch.StartNew();
            var match = index.Recognise(grey);
            times.Add(watch.Elapsed.TotalMilliseconds);
            if (match?.MarkerId == q.id) right++;
        }
        return (times, right);
    }

    /// <summary>
    /// The viewer itself, in real time: from the first frame in which a page fills 20 % of the view to
    /// targetCreateEvt, against the simulated camera's own road (its simulated round trip) in the same host.
    /// </summary>
    private static void TimeToTarget(Uri server, (string id, Mat page)[] pages, bool quick)
    {
        // For each page a new host first runs with the simulated camera as the baseline, then with
        // a clip of the page as its camera. The lists gather figures over all pages.
        var address = server.ToString();
        var times = new List<double>();
        var frameMs = new List<double>();
        var simulatedFrameMs = new List<double>();
        var cameraMs = new List<double>();
        var snapshotMs = new List<double>();
        var folder = Directory.CreateTempSubdirectory("relief-vision-clip-").FullName;
        for (var p = 0; p < (quick ? 2 : pages.Length); p++)
        {
            using var clip = new TestClip(new ClipSettings(pages[p].page, DemoPages.PageSize)
            {
                motion = ClipMotion.EntersAndLeaves, frameCount = 150, seed = 900 + p,
            });
            // Written to disk because the viewer's video camera is opened on a file, as it is
            // below.
            var path = clip.Write(Path.Combine(folder, $"page{p}.avi"));
            using var host = EngineHost.CreateHeadless(1280, 720);
            ContentServer.BaseAddress = address;
            ContentManager2.baseName = "";
            SceneCatalog.RegisterAll();
            host.LoadScene(ArScene.Demo);
            // Steps the host until the catalogue has loaded, for 20 seconds at most; after that
            // the run goes on either way.
            var deadline = Environment.TickCount64 + 20000;
            while (!Relief.Engine.Core.Object.FindObjectOfType<DeskCatalogue>()!.Loaded && Environment.TickCount64 < deadline)
            {
                host.Step();
                Thread.Sleep(2);
            }
            // The simulated camera aimed at the same page: the frame cost of the road without a real camera.
            RecognitionService.Current.simulatedCamera!.AimAt(p);
            var simulated = RecognitionService.Current.simulatedCamera!;
            // Sixty frames of baseline. They are not paced, since only the length of each step
            // matters here.
            for (var i = 0; i < 60; i++)
            {
                // A hand never holds still: the desk is drawn anew each frame, as a moving camera's would be.
                simulated.SetPose(simulated.phonePosition + new System.Numerics.Vector3(i % 2 == 0 ? 1e-3f : -1e-3f, 0f, 0f), simulated.phoneRotation);
                var w = Stopwatch.StartNew();
                host.Step(1f / 30);
                simulatedFrameMs.Add(w.Elapsed.TotalMilliseconds);
            }
            // Cancels what the simulated stretch may have begun and lets the host run on before
            // the camera is exchanged. The event handler is added later still, so nothing from
            // that stretch counts as a recognition.
            var controller = Relief.Engine.Core.Object.FindObjectOfType<ContentManager2>()!;
            controller.OnCancel();
            host.Run(5);

            using var source = VideoCameraSource.Open("file:" + path, 60f, out _)!;
            // Wraps the video source to collect the times of its advances and snapshots, which are
            // read from it below.
            var timed = new TimedCamera(source);
            RecognitionService.Current.camera = timed;
            RecognitionService.Current.cloudRecognizer = new HttpCloudRecognizer(address);
            long? created = null;
            int createdAt = -1, enteredAt = -1;
            // Keeps the time of the first event and ignores later ones.
            void Created(string utid, string metadata) => created ??= Stopwatch.GetTimestamp();
            // The event is static and outlives the host, so the handler has to be removed again at
            // the end of each page.
            TrackingHandlerView.targetCreateEvt += Created;
            long? entered = null;
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < clip.frameCount && created is null; i++)
            {
                // One clip frame per engine frame, at the clip's own pace.
                var due = start + (long)(i * Stopwatch.Frequency / 30.0);
                while (Stopwatch.GetTimestamp() < due) Thread.Sleep(1);
                // Stamped before the step that follows, so the time to the target includes that
                // step's work.
                if (entered is null && clip.truth[i].coverage(640, 480) >= 0.2f)
                {
                    entered = Stopwatch.GetTimestamp();
                    enteredAt = i;
                }
                var w = Stopwatch.StartNew();
                host.Step(1f / 30);
                // The event has come by the end of this step, so i is the frame in which it was
                // noticed; the test for a negative value keeps the first.
                if (created is not null && createdAt < 0) createdAt = i;
                // Steps before a target is tracked are left out of both lists. The last recorded
                // advance is taken as the one belonging to this step.
                if (RecognitionService.Current.trackedTarget is not null)
                {
                    frameMs.Add(w.Elapsed.TotalMilliseconds);
                    cameraMs.Add(timed.advanceMilliseconds[^1]);
                }
            }
            // On at the clip's pace: its frames are tracked off the frame loop, in real time.
            start = Stopwatch.GetTimestamp();
            // Another 40 steps, about 1.3 seconds, because the loop above ends as soon as the
            // target is created and leaves few tracking frames to measure.
            for (var i = 0; i < 40; i++)
            {
                var due = start + (long)(i * Stopwatch.Frequency / 30.0);
                while (Stopwatch.GetTimestamp() < due) Thread.Sleep(1);
                var w = Stopwatch.StartNew();
                host.Step(1f / 30);
                if (RecognitionService.Current.trackedTarget is not null)
                {
                    frameMs.Add(w.Elapsed.TotalMilliseconds);
                    cameraMs.Add(timed.advanceMilliseconds[^1]);
                }
            }
            // Covers both loops, since the wrapper stayed in place throughout.
            snapshotMs.AddRange(timed.snapshotMilliseconds);
            TrackingHandlerView.targetCreateEvt -= Created;
            // Recognised before the page filled a fifth of the view: no wait at all from that point.
            if (created is { } c) times.Add(entered is { } e ? Math.Max(0, (c - e) * 1000.0 / Stopwatch.Frequency) : 0);
            else Console.WriteLine($"  page {p + 1}: not recognised during its clip");
            // A frame number of -1 means that the event did not occur during the first loop.
            Console.WriteLine($"  page {p + 1}: a fifth of the view from clip frame {enteredAt}, targetCreateEvt at frame {createdAt}");
            // Replaces the wrapper before the video source is disposed of at the end of this pass,
            // so the service is not left holding a closed camera.
            RecognitionService.Current.camera = new Relief.Engine.Recognition.Simulated.SimulatedCamera();
        }
        // Waits until the loop is over, when the sources that read the clips have been disposed
        // of.
        Directory.Delete(folder, recursive: true);
        // Max throws on an empty list, so NaN stands in when no page was recognised, in keeping
        // with what Percentile returns.
        Console.WriteLine($"viewer: page in view at 20 % to targetCreateEvt over loopback: median {P(times, 0.5):F0} ms, max {times.DefaultIfEmpty(double.NaN).Max():F0} ms " +
                          $"({times.Count} pages; the simulated camera's road takes its set round trip of {new RecognitionSettings().roundTripSeconds * 1000:F0} ms plus up to one query interval)");
        Console.WriteLine($"viewer: the frame loop's own camera work (follow and advance: take the tracked frame, copy it into the background) while tracking: " +
                          $"median {P(cameraMs, 0.5):F3} ms, 99th {P(cameraMs, 0.99):F3} ms, max {cameraMs.DefaultIfEmpty(double.NaN).Max():F3} ms a frame; " +
                          $"a recognition snapshot (every query) median {P(snapshotMs, 0.5):F2} ms");
        // Compares whole engine steps, video against simulated camera, so the ratio covers the
        // entire frame and not just the camera's share.
        Console.WriteLine($"viewer: headless AR frame while tracking a 640x480 video frame median {P(frameMs, 0.5):F2} ms, with the simulated camera drawing its 640x360 desk each frame (the baseline) {P(simulatedFrameMs, 0.5):F2} ms: ratio {P(frameMs, 0.5) / P(simulatedFrameMs, 0.5):F2}");
    }

    private static double P(IReadOnlyList<double> values, double p) => TrackingRun.Percentile(values, p);
}
