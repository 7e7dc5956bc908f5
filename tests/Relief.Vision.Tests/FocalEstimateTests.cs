using System.Numerics;
using OpenCvSharp;
using Relief.Engine.Core;
using Relief.Vision;

namespace Relief.Vision.Tests;

public sealed class FocalEstimateTests
{
    private const int Width = 640, Height = 480;
    private static readonly Vector2 Page = new(0.7071f, 1f);

    /// <summary>
    /// A page seen by a camera of <paramref name="degrees"/> tilted <paramref name="tilt"/>° from looking straight down,
    /// from the side <paramref name="azimuth"/>, the page turned <paramref name="roll"/>° in the frame: the homography
    /// fitted on its corners, each off by up to <paramref name="noise"/> pixels.
    /// </summary>
    private static FocalSample? View(float degrees, float tilt, float azimuth, float roll, double noise, Random random)
    {
        var camera = CameraIntrinsics.FromLongSideFieldOfView(Width, Height, degrees);
        // Held so that the page fills about as much of the view whatever the lens.
        var distance = 0.75f / MathF.Tan(degrees / 2 * MathF.PI / 180);
        var t = tilt * MathF.PI / 180;
        var a = azimuth * MathF.PI / 180;
        var target = new Vector3(0.05f, 0f, -0.04f);
        var from = target + new Vector3(MathF.Sin(t) * MathF.Sin(a), MathF.Cos(t), -MathF.Sin(t) * MathF.Cos(a)) * distance;
        var look = QuaternionUtil.LookRotation(target - from, Vector3.UnitZ);
        var rotation = look * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathF.PI / 180);
        Point2d[] plane = [new(-Page.X / 2, Page.Y / 2), new(Page.X / 2, Page.Y / 2), new(Page.X / 2, -Page.Y / 2), new(-Page.X / 2, -Page.Y / 2)];
        var seen = plane.Select(p =>
        {
            var v = camera.Project(from, rotation, new Vector3((float)p.X, 0f, (float)p.Y));
            return new Point2f((float)(v.X + noise * (2 * random.NextDouble() - 1)), (float)(v.Y + noise * (2 * random.NextDouble() - 1)));
        }).ToArray();
        using var h = Cv2.GetPerspectiveTransform(plane.Select(p => new Point2f((float)p.X, (float)p.Y)), seen);
        return FocalSample.FromView(FocalSample.ToArray(h), plane, Width, Height);
    }

    private static double Focal(float degrees) => FocalEstimate.FocalOf(degrees);

    [Theory]
    [InlineData(45f)]
    [InlineData(60f)]
    [InlineData(75f)]
    [InlineData(90f)]
    public void A_tilted_view_of_a_page_gives_the_focal_length_and_a_straight_one_gives_nothing(float degrees)
    {
        var random = new Random(7);
        foreach (var (tilt, azimuth, roll, within) in new[] { (20f, 0f, 0f, 0.03), (30f, 35f, 10f, 0.02), (45f, 120f, -25f, 0.015), (60f, 250f, 40f, 0.015) })
        {
            var sample = View(degrees, tilt, azimuth, roll, 0.5, random);
            Assert.True(sample is not null, $"{tilt}° tilt, {azimuth}° side: nothing");
            var error = Math.Abs(sample!.Value.focal / Focal(degrees) - 1);
            Assert.True(error <= within, $"{tilt}° tilt, {azimuth}° side: focal off by {error:P1}");
            // The spread says how much a pixel moves it: a steeper view says more.
            Assert.True(sample.Value.spread < FocalSample.MostRelativeSpread * sample.Value.focal);
        }
        var steep = View(degrees, 50f, 10f, 0f, 0, random)!.Value;
        var shallow = View(degrees, 15f, 10f, 0f, 0, random)!.Value;
        Assert.True(steep.spread / steep.focal < shallow.spread / shallow.focal);

        // A fit that would make the camera a fish-eye or a telescope is a bad fit, not a lens.
        Assert.Null(View(160f, 40f, 10f, 0f, 0, random));
        Assert.Null(View(10f, 40f, 10f, 0f, 0, random));

        // Looking straight down, the focal length and the distance trade off exactly: no estimate, with or without noise.
        foreach (var tilt in new[] { 0f, 1f, 2f })
        foreach (var noise in new[] { 0.0, 0.5 })
            Assert.Null(View(degrees, tilt, 40f, 15f, noise, random));
    }

    [Fact]
    public void The_estimate_replaces_the_starting_value_once_views_agree_and_stray_views_do_not_move_it()
    {
        var random = new Random(3);
        var estimate = new FocalEstimate(60f);
        Assert.Equal(60f, estimate.fieldOfView, 3);
        Assert.Null(estimate.measuredFieldOfView);
        Assert.Equal(Focal(60f) * Width, estimate.For(Width, Height).focal, 6);

        // Too few views to say: still the starting value.
        for (var i = 0; i < FocalEstimate.MinSamples - 1; i++) estimate.Add(View(75f, 35f, i * 40f, 5f, 0.5, random)!.Value);
        Assert.Equal(60f, estimate.fieldOfView, 3);
        for (var i = 0; i < 40; i++) estimate.Add(View(75f, 25f + i % 20, i * 23f, i % 7, 0.5, random)!.Value);
        Assert.Null(View(75f, 0f, 0f, 0f, 0.5, random));
        Assert.InRange(estimate.fieldOfView, 74.5f, 75.5f);
        Assert.InRange(estimate.measuredFieldOfView!.Value, 74.5f, 75.5f);

        // A few views far off (a page mistaken, a bent fit) change nothing; a changed starting value neither.
        var before = estimate.fieldOfView;
        for (var i = 0; i < 8; i++) estimate.Add(new FocalSample(Focal(40f), Focal(40f) * 0.01));
        estimate.startingFieldOfView = 50f;
        Assert.InRange(estimate.fieldOfView, before - 0.3f, before + 0.3f);

        // Views that disagree widely say nothing reliable: the starting value stays.
        var noisy = new FocalEstimate(60f);
        for (var i = 0; i < 60; i++) noisy.Add(new FocalSample(Focal(40f + i % 5 * 12f), Focal(60f) * 0.05));
        Assert.Equal(60f, noisy.fieldOfView, 3);
        Assert.Null(noisy.measuredFieldOfView);
    }
}
