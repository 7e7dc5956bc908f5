/*
 * Times one Recognise call on the same prepared frame against a small and a large index. Setup
 * builds both indexes and the frame once, outside the measured calls, and the two benchmarks only
 * read them. The large index contains the small one's pictures, so both have the same right
 * answer.
 */
using BenchmarkDotNet.Attributes;
using OpenCvSharp;
using Relief.Vision;
using Relief.TestClips;

namespace Relief.Bench.Vision;

/// <summary>
/// The server's recognition of one 480x360 frame showing a page: among 12 catalogue pictures (the baseline), and
/// among 10,000 (the 12 and made-up ones).
/// </summary>
[MemoryDiagnoser]
public class RecognitionIndexBenchmarks
{
    private static readonly System.Numerics.Vector2 PageSize = new(0.7071f, 1f);
    private RecognitionIndex _small = null!;
    private RecognitionIndex _large = null!;
    private Mat _frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        var pictures = new List<PictureFeatures>();
        for (var i = 0; i < 12; i++)
        {
            // Seeds run from 20 to 31, so page-5 is the page of seed 25, the one filmed below.
            using var page = ClipPictures.Page(640, 905, 20 + i);
            using var grey = new Mat();
            Cv2.CvtColor(page, grey, ColorConversionCodes.BGR2GRAY);
            pictures.Add(PictureFeatures.Compute($"page-{i}", GreyPicture.Decode(grey.ImEncode(".png"))!));
        }
        _small = new RecognitionIndex(pictures);
        // The fixed seed repeats the same random sequence each run; 9,988 synthetic entries bring
        // the total to 10,000.
        var random = new Random(42);
        _large = new RecognitionIndex(pictures.Concat(Enumerable.Range(0, 10_000 - pictures.Count)
            .Select(i => PictureFeatures.Synthetic($"synthetic-{i}", PictureFeatures.FeatureCount, random))));
        using var shown = ClipPictures.Page(640, 905, 25);
        using var clip = new TestClip(new ClipSettings(shown, PageSize) { motion = ClipMotion.Moving, frameCount = 10 });
        using var frame = clip.Render(3);
        using var g = new Mat();
        Cv2.CvtColor(frame, g, ColorConversionCodes.BGR2GRAY);
        // Kept in a field without using, because the benchmarks need it after Setup returns;
        // Cleanup disposes it.
        _frame = new Mat();
        Cv2.Resize(g, _frame, new Size(480, 360), 0, 0, InterpolationFlags.Area);
        // Stops the run unless both indexes find page-5, so that a failed recognition is not what
        // gets timed.
        if (_small.Recognise(_frame)?.MarkerId != "page-5" || _large.Recognise(_frame)?.MarkerId != "page-5")
            throw new InvalidOperationException("the benchmark frame is not recognised");
    }

    [GlobalCleanup]
    public void Cleanup() => _frame.Dispose();

    [Benchmark(Baseline = true)]
    public string? TwelveTargets() => _small.Recognise(_frame)?.MarkerId;

    [Benchmark]
    public string? TenThousandTargets() => _large.Recognise(_frame)?.MarkerId;
}
