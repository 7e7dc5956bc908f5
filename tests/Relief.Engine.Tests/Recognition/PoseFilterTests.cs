using Relief.Engine.Platform;
using Relief.Engine.Recognition;

namespace Relief.Engine.Tests.Recognition;

/// <summary>The tracked pose's filter on small synthetic pose sequences at 30 frames a second.</summary>
public sealed class PoseFilterTests
{
    private const float Frame = 1f / 30f;

    /// <summary>A camera over the picture, looking at <paramref name="target"/> from above and in front, turned by <paramref name="yaw"/> degrees.</summary>
    private static (Vector3 position, Quaternion rotation) Camera(Vector3 target, float yaw = 0f)
    {
        var position = target + Vector3.Transform(new Vector3(0f, 1.1f, -0.7f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathf.Deg2Rad));
        return (position, QuaternionUtil.LookRotation(target - position, Vector3.UnitY));
    }

    private static float Degrees(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * Mathf.Rad2Deg;

    [Fact]
    public void A_still_pose_with_noise_is_smoothed_on_the_sphere()
    {
        // Noise of the tracker's own size (a pixel or so at 640x480) in position and rotation, and every other rotation given with the
        // opposite sign (the same rotation): a filter per component or per Euler angle would swing wildly.
        var random = new Random(7);
        float Noise(float sigma) => sigma * (float)(random.NextDouble() + random.NextDouble() + random.NextDouble() - 1.5);
        var truth = Camera(Vector3.Zero);
        var filter = new PoseFilter(PoseSmoothing.Default);
        double rawPosition = 0, rawAngle = 0, position = 0, angle = 0;
        for (var i = 0; i < 150; i++)
        {
            var p = truth.position + new Vector3(Noise(0.002f), Noise(0.002f), Noise(0.002f));
            var turn = Quaternion.CreateFromYawPitchRoll(Noise(0.0015f), Noise(0.0015f), Noise(0.0015f));
            var q = Quaternion.Normalize(truth.rotation * turn) * (i % 2 == 0 ? 1f : -1f);
            var (fp, fq) = filter.Step(p, q, Frame);
            if (i < 30) continue;
            rawPosition += Vector3.DistanceSquared(p, truth.position);
            rawAngle += Math.Pow(Degrees(q, truth.rotation), 2);
            position += Vector3.DistanceSquared(fp, truth.position);
            angle += Math.Pow(Degrees(fq, truth.rotation), 2);
        }
        Assert.InRange(Math.Sqrt(position / rawPosition), 0, 0.4);
        Assert.InRange(Math.Sqrt(angle / rawAngle), 0, 0.4);
    }

    // The camera is 1.3 units from the picture: 0.01 units a second is about 4 pixels a second at 640x480.
    [Theory]
    [InlineData(0.15f, 0f, 0)] // sliding sideways over the page
    [InlineData(0f, 25f, 0)] // turning round it
    [InlineData(0.3f, 40f, 0)] // both, faster
    [InlineData(0.025f, 0f, 0)] // a slow drift, about 10 pixels a second
    [InlineData(0.01f, 0f, 0)] // a hand's sway, about 4 pixels a second
    [InlineData(0.025f, 0f, 30)] // still for a second, then drifting
    [InlineData(0.15f, 10f, 30)] // still for a second, then moving
    public void A_pose_moving_at_a_steady_speed_trails_by_under_a_frame(float metresPerSecond, float degreesPerSecond, int stillFrames)
    {
        var filter = new PoseFilter(PoseSmoothing.Default);
        (Vector3 position, Quaternion rotation) At(float t)
        {
            t = Math.Max(0f, t - stillFrames * Frame);
            return Camera(new Vector3(metresPerSecond * t, 0f, 0f), degreesPerSecond * t);
        }
        for (var i = 0; i < stillFrames + 60; i++)
        {
            var now = At(i * Frame);
            var (p, q) = filter.Step(now.position, now.rotation, Frame);
            // A second to take up the speed, then never more than a frame behind.
            if (i < stillFrames + 30) continue;
            // Where the truth was one frame ago bounds how far behind the filter may be.
            var frameAgo = At((i - 1) * Frame);
            // Below the tracker's own noise (2 mm here, under a pixel) a lag cannot be told from noise.
            Assert.InRange(Vector3.Distance(p, now.position), 0f, Vector3.Distance(frameAgo.position, now.position) + 2e-3f);
            Assert.InRange(Degrees(q, now.rotation), 0f, Degrees(frameAgo.rotation, now.rotation) + 0.05f);
        }
    }

    [Fact]
    public void Tracking_lost_and_found_again_starts_from_the_new_pose()
    {
        var filter = new PoseFilter(PoseSmoothing.Default);
        var before = Camera(Vector3.Zero);
        for (var i = 0; i < 30; i++) filter.Step(before.position, before.rotation, Frame);
        filter.Reset();
        var after = Camera(new Vector3(0.3f, 0f, 0.1f), 30f);
        var (p, q) = filter.Step(after.position, after.rotation, Frame);
        Assert.Equal(after.position, p);
        Assert.Equal(after.rotation, q);
        // And it stays there, rather than sliding back towards where it was lost.
        (p, q) = filter.Step(after.position, after.rotation, Frame);
        Assert.InRange(Vector3.Distance(p, after.position), 0f, 1e-4f);
        Assert.InRange(Degrees(q, after.rotation), 0f, 0.05f);
    }

    [Fact]
    public void Turned_off_it_gives_the_pose_as_it_is()
    {
        var filter = new PoseFilter(PoseSmoothing.Off);
        var a = Camera(Vector3.Zero);
        var b = Camera(new Vector3(0.05f, 0f, 0f), 5f);
        filter.Step(a.position, a.rotation, Frame);
        Assert.Equal(b, filter.Step(b.position, b.rotation, Frame));
    }

    [Fact]
    public void Its_settings_come_from_the_stored_settings_and_off_wins()
    {
        var root = Path.Combine(Path.GetTempPath(), "relief-smoothing-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = EngineHost.CreateHeadless(100, 100, new EngineOptions { Paths = EnginePaths.Under(root) });
            Assert.Equal(PoseSmoothing.Default, PoseSmoothing.FromPrefs());
            PlayerPrefs.SetFloat(PoseSmoothing.StillGainKey, 0.2f);
            PlayerPrefs.SetFloat(PoseSmoothing.NoiseKey, -1f); // out of range: the default stays
            PlayerPrefs.SetFloat(PoseSmoothing.FastGainKey, float.NaN);
            PlayerPrefs.SetFloat(PoseSmoothing.CatchUpKey, 0.5f);
            var read = PoseSmoothing.FromPrefs();
            Assert.Equal(PoseSmoothing.Default with { stillGain = 0.2f }, read);
            Assert.False(PoseSmoothing.FromPrefs(enabled: false).enabled);
            PlayerPrefs.SetInt(PoseSmoothing.EnabledKey, 0);
            Assert.False(PoseSmoothing.FromPrefs().enabled);
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }
}
