/*
 * Checks that a recognition index stays right while pages are added, replaced and removed in it.
 * Described turns a seeded page into features for the index, Frame films a seeded page as a camera
 * would, and both go through Grey. A frame should yield the marker whose features came from the
 * same seed.
 */
using OpenCvSharp;
using Relief.TestClips;

namespace Relief.Vision.Tests;

public sealed class RecognitionIndexTests
{
    private static GreyPicture Grey(Mat colour)
    {
        using var grey = new Mat();
        Cv2.CvtColor(colour, grey, ColorConversionCodes.BGR2GRAY);
        return GreyPicture.Decode(grey.ImEncode(".png"))!;
    }

    private static PictureFeatures Described(string marker, int seed)
    {
        using var page = PrintedPages.Page(seed);
        return PictureFeatures.Compute(marker, Grey(page));
    }

    /// <summary>A camera frame of print-like page <paramref name="seed"/> filling most of the view.</summary>
    private static GreyPicture Frame(int seed)
    {
        using var page = PrintedPages.Page(seed);
        using var clip = new TestClip(new ClipSettings(page, new System.Numerics.Vector2(page.Width / (float)page.Height, 1f))
        {
            motion = ClipMotion.HeldStill, distance = 1.1f, frameCount = 1, seed = seed,
        });
        using var frame = clip.Render(0);
        return Grey(frame);
    }

    [Fact]
    public void Pages_added_replaced_and_removed_in_place_change_what_a_frame_is_recognised_as()
    {
        var index = new RecognitionIndex(Enumerable.Range(0, 6).Select(s => Described($"page-{s}", s)));
        var (two, seven) = (Frame(2), Frame(7));
        Assert.Equal("page-2", index.Recognise(two)?.MarkerId);
        Assert.Null(index.Recognise(seven));

        // The marker keeps its name but now holds page 7, so the count stays 6, frame 7 gives
        // page-2 and frame 2 gives nothing.
        index.Set(Described("page-2", 7));
        Assert.Equal((6, "page-2"), (index.TargetCount, index.Recognise(seven)?.MarkerId));
        Assert.Null(index.Recognise(two));

        Assert.True(index.Remove("page-2"));
        Assert.False(index.Remove("page-2"));
        Assert.Equal((5, false), (index.TargetCount, index.Contains("page-2")));
        Assert.Null(index.Recognise(seven));

        index.Set(Described("page-9", 2));
        Assert.Equal("page-9", index.Recognise(two)?.MarkerId);
        // Descriptors left behind by the replaced or removed page would show here as seven or
        // eight pages' worth instead of six.
        Assert.Equal(6 * PictureFeatures.FeatureCount, index.DescriptorCount, tolerance: 60);
    }

    [Fact]
    public void Generated_pages_differ_from_seed_to_seed_and_repeat_for_one_seed()
    {
        using var a = PrintedPages.Page(11);
        using var again = PrintedPages.Page(11);
        using var b = PrintedPages.Page(12);
        Assert.Equal(0, Cv2.Norm(a, again, NormTypes.L1));
        // A page has 620 × 877 × 3 = 1,631,220 channel values, so 1e6 asks for a mean difference
        // of about 0.6 levels.
        Assert.True(Cv2.Norm(a, b, NormTypes.L1) > 1e6);
        Assert.True(Described("p", 11).Count >= PictureFeatures.FeatureCount * 9 / 10);
    }
}
