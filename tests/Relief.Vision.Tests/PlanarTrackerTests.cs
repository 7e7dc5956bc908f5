using System.Numerics;
using OpenCvSharp;
using Relief.Vision;
using Relief.TestClips;

namespace Relief.Vision.Tests;

public sealed class PlanarTrackerTests
{
    private static readonly Vector2 PageSize = new(0.7071f, 1f);

    private static (List<double> errors, List<double> positionErrors, int found) Run(ClipSettings spec, double degrees)
    {
        using var clip = new TestClip(spec);
        using var reference = ReferencePicture.FromGrey("page", Grey(spec.page), PageSize);
        using var tracker = new PlanarTracker(reference, clip.camera);
        var errors = new List<double>();
        var positionErrors = new List<double>();
        var found = 0;
        for (var i = 0; i < clip.frameCount; i++)
        {
            using var frame = clip.Render(i);
            using var grey = Grey(frame);
            if (!tracker.Update(grey)) continue;
            found++;
            var truth = clip.truth[i];
            var seen = Cv2.PerspectiveTransform(reference.Corners(), tracker.homography!);
            errors.AddRange(seen.Select((p, k) => (double)p.DistanceTo(truth.corners[k])));
            Assert.True(PlanarPose.TrySolve(reference, tracker.homography!, clip.camera, out var position, out var rotation));
            positionErrors.Add(Vector3.Distance(position, truth.cameraPosition) / truth.cameraPosition.Length());
            var angle = 2 * Math.Acos(Math.Min(1, Math.Abs(Quaternion.Dot(rotation, truth.cameraRotation)))) * 180 / Math.PI;
            Assert.True(angle < degrees, $"frame {i}: the camera is turned {angle:F1}° away from the truth");
        }
        return (errors, positionErrors, found);
    }

    private static Mat Grey(Mat bgr)
    {
        var grey = new Mat();
        Cv2.CvtColor(bgr, grey, ColorConversionCodes.BGR2GRAY);
        return grey;
    }

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[(int)Math.Min(sorted.Count - 1, Math.Round(p * (sorted.Count - 1)))];
    }

    // A hand over a corner leaves only points far from it, so its corner is extrapolated: looser there.
    [Theory]
    [InlineData(ClipMotion.HeldStill, false, 2.0, 5.0, 3.0)]
    [InlineData(ClipMotion.Moving, false, 2.0, 5.0, 3.0)]
    [InlineData(ClipMotion.Moving, true, 2.0, 10.0, 5.0)]
    public void Follows_the_page_and_places_the_camera_where_the_clip_was_filmed_from(ClipMotion motion, bool occlusion,
        double medianPixels, double p95Pixels, double degrees)
    {
        using var page = ClipPictures.Page(640, 905, 11);
        var (errors, positionErrors, found) = Run(new ClipSettings(page, PageSize) { motion = motion, occlusion = occlusion, frameCount = 45 }, degrees);

        Assert.Equal(45, found);
        Assert.True(Percentile(errors, 0.5) <= medianPixels, $"median corner error {Percentile(errors, 0.5):F2} px");
        Assert.True(Percentile(errors, 0.95) <= p95Pixels, $"95th percentile corner error {Percentile(errors, 0.95):F2} px");
        Assert.True(positionErrors.Max() < 0.08, $"camera position off by {positionErrors.Max():P1} of its distance");
    }

    [Fact]
    public void Finds_the_page_only_while_it_is_in_view()
    {
        using var page = ClipPictures.Page(640, 905, 11);
        using var clip = new TestClip(new ClipSettings(page, PageSize) { motion = ClipMotion.EntersAndLeaves, frameCount = 60 });
        using var reference = ReferencePicture.FromGrey("page", Grey(page), PageSize);
        using var tracker = new PlanarTracker(reference, clip.camera);
        for (var i = 0; i < clip.frameCount; i++)
        {
            using var frame = clip.Render(i);
            using var grey = Grey(frame);
            var found = tracker.Update(grey);
            var visible = clip.truth[i].pageVisibleFraction;
            if (visible == 0f) Assert.False(found, $"frame {i}: found a page that is out of view");
            if (visible == 1f && i > 0 && clip.truth[i - 1].pageVisibleFraction == 1f) Assert.True(found, $"frame {i}: lost a page in full view");
        }
    }

    [Fact]
    public void Never_finds_a_page_on_a_desk_of_other_pictures_nor_a_flat_picture_anywhere()
    {
        using var page = ClipPictures.Page(640, 905, 11);
        using var clip = new TestClip(new ClipSettings(page, PageSize) { motion = ClipMotion.Away, frameCount = 30 });
        using var reference = ReferencePicture.FromGrey("page", Grey(page), PageSize);
        using var flat = new Mat(905, 640, MatType.CV_8UC1, Scalar.All(128));
        using var flatReference = ReferencePicture.FromGrey("flat", flat, PageSize);
        using var tracker = new PlanarTracker(reference, clip.camera);
        using var flatTracker = new PlanarTracker(flatReference, clip.camera);
        Assert.False(flatReference.trackable);
        using var onPage = new TestClip(new ClipSettings(page, PageSize) { motion = ClipMotion.HeldStill, frameCount = 1 });
        for (var i = 0; i < clip.frameCount; i++)
        {
            using var frame = clip.Render(i);
            using var grey = Grey(frame);
            Assert.False(tracker.Update(grey), $"frame {i}");
        }
        using var pageFrame = onPage.Render(0);
        using var pageGrey = Grey(pageFrame);
        Assert.False(flatTracker.Update(pageGrey));
    }

    // A page of text has many more, and stronger, corners than a photograph: with one feature budget for the frame
    // it took nearly all of it, and the photograph was found on a handful of points and placed tens of pixels off.
    [Theory]
    [InlineData(1.7f)]
    [InlineData(2.2f)]
    public void Follows_a_photograph_with_a_page_of_text_beside_it(float distance)
    {
        using var photograph = ClipPictures.Photograph(1240, 1754, 8);
        using var text = ClipPictures.TextPage(1240, 1754, 5);
        var (errors, _, found) = Run(new ClipSettings(photograph, PageSize)
        {
            motion = ClipMotion.Sway, beside = text, distance = distance, frameCount = 40, seed = 500,
        }, 5.0);
        Assert.True(found >= 38, $"found in {found} of 40 frames");
        Assert.True(Percentile(errors, 0.95) <= 3.0, $"95th percentile corner error {Percentile(errors, 0.95):F2} px");
    }

    // A refresh on a blurred frame in which only a small sharp patch shows clear features (here a sticker bearing
    // another part of the page) finds the page on that patch alone: dozens of inliers in a patch of about 95×97 px,
    // which once placed the page far from where it lies.
    [Fact]
    public void A_refresh_that_finds_the_page_on_a_small_patch_elsewhere_does_not_move_it()
    {
        using var page = ClipPictures.Page(640, 905, 11);
        using var clip = new TestClip(new ClipSettings(page, PageSize) { motion = ClipMotion.HeldStill, frameCount = 8 });
        using var reference = ReferencePicture.FromGrey("page", Grey(page), PageSize);
        using var tracker = new PlanarTracker(reference, clip.camera);
        for (var i = 0; i < clip.frameCount; i++)
        {
            using var frame = clip.Render(i);
            using var grey = Grey(frame);
            var truth = clip.truth[i].corners;
            if (i == PlanarTracker.RefreshFrames) BlurredWithSticker(grey, truth);
            Assert.True(tracker.Update(grey), $"frame {i}: lost");
            var seen = tracker.FrameCorners()!;
            var error = Enumerable.Range(0, 4).Max(k => (double)new Point2f(seen[k].X, seen[k].Y).DistanceTo(truth[k]));
            Assert.True(error <= 8, $"frame {i}: a corner {error:F1} px off");
        }
    }

    // A page whose features all lie in one band (a row of pictures on a plain page) is found on that band every time:
    // measured against the whole page it would look like a cluster, and its refreshes would never correct the drift.
    [Fact]
    public void Refreshes_on_a_page_with_one_band_of_features_are_taken()
    {
        using var page = new Mat(905, 640, MatType.CV_8UC3, new Scalar(235, 240, 242));
        using (var photograph = ClipPictures.Photograph(640, 905, 11))
        using (var band = new Mat(photograph, new Rect(0, 60, 640, 160)))
        using (var target = new Mat(page, new Rect(0, 60, 640, 160)))
            band.CopyTo(target);
        using var clip = new TestClip(new ClipSettings(page, PageSize) { motion = ClipMotion.Tilting, frameCount = 60 });
        using var reference = ReferencePicture.FromGrey("page", Grey(page), PageSize);
        using var tracker = new PlanarTracker(reference, clip.camera);
        var refreshes = 0;
        for (var i = 0; i < clip.frameCount; i++)
        {
            using var frame = clip.Render(i);
            using var grey = Grey(frame);
            Assert.True(tracker.Update(grey), $"frame {i}: lost");
            Assert.False(tracker.lastDetectionRefused, $"frame {i}: a refresh was refused");
            if (tracker.lastFrameDetected) refreshes++;
        }
        Assert.True(refreshes >= clip.frameCount / PlanarTracker.RefreshFrames, $"{refreshes} refreshes");
    }

    // A fast shake filmed at 1/40 s smears every frame by up to a dozen pixels; the flow between smeared frames strays,
    // and on a page whose features lie in a few bands the pose it gives tipped far out.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shaken_smeared_page_is_never_placed_far_off(bool textBelow)
    {
        using var page = Magazine(textBelow, 12);
        using var clip = new TestClip(new ClipSettings(page, PageSize) { motion = ClipMotion.Shake, exposure = 1 / 40.0, frameCount = 120, seed = 300 });
        using var reference = ReferencePicture.FromGrey("page", Grey(page), PageSize);
        using var tracker = new PlanarTracker(reference, clip.camera);
        var worst = new List<double>();
        for (var i = 0; i < clip.frameCount; i++)
        {
            using var frame = clip.Render(i);
            using var grey = Grey(frame);
            if (!tracker.Update(grey)) continue;
            var seen = tracker.FrameCorners()!;
            worst.Add(Enumerable.Range(0, 4).Max(k => (double)new Point2f(seen[k].X, seen[k].Y).DistanceTo(clip.truth[i].corners[k])));
        }
        Assert.True(worst.Count >= 105, $"found in {worst.Count} of 120 frames");
        Assert.True(worst.Max() <= 40, $"a frame placed the page {worst.Max():F1} px off");
        Assert.True(Percentile(worst, 0.95) <= 24, $"95th percentile of the worst corner {Percentile(worst, 0.95):F1} px");
    }

    /// <summary>A magazine page: bands of photographs across its top, plain paper or a block of text below.</summary>
    private static Mat Magazine(bool textBelow, int seed)
    {
        var page = new Mat(905, 640, MatType.CV_8UC3, new Scalar(235, 240, 242));
        using var photograph = ClipPictures.Photograph(640, 905, seed);
        using var text = ClipPictures.TextPage(640, 905, seed);
        Rect[] bands = textBelow ? [new(0, 0, 640, 50), new(30, 80, 580, 60)] : [new(0, 0, 640, 70), new(40, 100, 560, 60), new(40, 170, 560, 250)];
        foreach (var band in bands)
        {
            using var from = new Mat(photograph, band);
            using var to = new Mat(page, band);
            from.CopyTo(to);
        }
        if (textBelow)
        {
            var block = new Rect(40, 200, 560, 600);
            using var from = new Mat(text, block);
            using var to = new Mat(page, block);
            from.CopyTo(to);
        }
        return page;
    }

    // A refresh runs beside the following of the next frame and is taken into that frame: the page has moved on by then,
    // and a finding placed where the page lay one frame earlier would put it tens of pixels behind.
    // (Faster than this the page is found in each frame itself, and no refresh is flowed in.)
    [Fact]
    public void A_refresh_is_taken_where_the_page_lies_in_the_frame_after_the_one_it_looked_in()
    {
        using var page = ClipPictures.Page(640, 905, 11);
        using var clip = new TestClip(new ClipSettings(page, PageSize) { motion = ClipMotion.Drift, speed = 140f, frameCount = 60 });
        using var reference = ReferencePicture.FromGrey("page", Grey(page), PageSize);
        using var tracker = new PlanarTracker(reference, clip.camera);
        var landings = 0;
        var refreshed = false;
        for (var i = 0; i < clip.frameCount; i++)
        {
            using var frame = clip.Render(i);
            using var grey = Grey(frame);
            var found = tracker.Update(grey);
            if (clip.truth[i].pageVisibleFraction < 1f) continue;
            Assert.True(found, $"frame {i}: lost");
            var seen = tracker.FrameCorners()!;
            var error = Enumerable.Range(0, 4).Max(k => (double)new Point2f(seen[k].X, seen[k].Y).DistanceTo(clip.truth[i].corners[k]));
            if (refreshed) landings++;
            Assert.True(error <= 2, $"frame {i}{(refreshed ? " (just after a refresh)" : "")}: a corner {error:F1} px off");
            refreshed = tracker.lastFrameDetected;
        }
        Assert.True(landings >= 4, $"{landings} refreshes taken with the page in full view");
    }

    /// <summary>Blurs the frame and lays on the page a sharp 95×97 px copy of another part of it.</summary>
    private static void BlurredWithSticker(Mat grey, Point2f[] pageCorners)
    {
        var left = pageCorners.Min(c => c.X);
        var top = pageCorners.Min(c => c.Y);
        var width = pageCorners.Max(c => c.X) - left;
        var height = pageCorners.Max(c => c.Y) - top;
        using var sharp = grey.Clone();
        Cv2.GaussianBlur(grey, grey, new Size(0, 0), 4.0);
        var from = new Rect((int)(left + 0.6f * width), (int)(top + 0.2f * height), 95, 97);
        var to = new Rect((int)(left + 0.1f * width), (int)(top + 0.6f * height), 95, 97);
        using var patch = new Mat(sharp, from);
        using var target = new Mat(grey, to);
        patch.CopyTo(target);
    }
}
