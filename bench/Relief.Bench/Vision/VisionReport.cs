using System.Diagnostics;
using OpenCvSharp;
using Relief.Engine.Recognition.Vision;
using Relief.TestClips;

namespace Relief.Bench.Vision;

/// <summary>
/// "vision": measures recognition and tracking on clips of the demo pages generated in this run and prints the
/// figures, each time-based one beside its baseline from the same run.
/// </summary>
public static class VisionReport
{
    public static async Task<int> Run(string[] args)
    {
        var data = Directory.CreateTempSubdirectory("relief-vision-").FullName;
        await using var server = await Relief.Server.EmbeddedServer.StartAsync(data, _ => { });
        var pages = await DemoPages.FetchAsync(server.BaseAddress);
        Console.WriteLine($"{pages.Length} demo pages");
        Tracking(pages, args.Contains("--quick"));
        foreach (var (_, m) in pages) m.Dispose();
        Directory.Delete(data, recursive: true);
        return 0;
    }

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
            if (quick && p > 2) break;
            using var grey = new Mat();
            Cv2.CvtColor(pages[p].page, grey, ColorConversionCodes.BGR2GRAY);
            using var reference = ReferencePicture.FromGrey(pages[p].id, grey, DemoPages.PageSize);
            using var clip = new TestClip(new ClipSpec(pages[p].page, DemoPages.PageSize)
            {
                motion = motion, occlusion = occlusion, frameCount = 60, seed = 100 + p,
            });
            var run = TrackingRun.Of(clip, reference);
            Console.WriteLine($"  page {p + 1} {motion,-9} {(occlusion ? "hand" : "    ")}: found {run.framesFound}/{run.framesInView}, " +
                              $"corner error median {TrackingRun.Percentile(run.cornerErrors, 0.5):F2} px, 95th {TrackingRun.Percentile(run.cornerErrors, 0.95):F2} px");
            errors.AddRange(run.cornerErrors);
            follow.AddRange(run.followMilliseconds);
            detect.AddRange(run.detectMilliseconds);
            inView += run.framesInView;
            found += run.framesFound;
        }
        Console.WriteLine($"tracking: found in {found}/{inView} frames with the page in full view");
        Console.WriteLine($"tracking: corner error median {TrackingRun.Percentile(errors, 0.5):F2} px, 95th {TrackingRun.Percentile(errors, 0.95):F2} px, max {errors.Max():F1} px");
        var followMedian = TrackingRun.Percentile(follow, 0.5);
        var detectMedian = TrackingRun.Percentile(detect, 0.5);
        Console.WriteLine($"tracking: per 640x480 frame, following median {followMedian:F2} ms, finding (full ORB detection and matching, the baseline) median {detectMedian:F2} ms: ratio {followMedian / detectMedian:F2}; " +
                          $"{detect.Count} of {detect.Count + follow.Count} frames were findings");
    }
}
