/*
 * Draws a flat desk once, with the page at its centre, and views it from a computed camera pose
 * for each frame. The constructor sets the camera before the poses, and each pose before its
 * truth, because Truth projects the page through both. Render warps the desk through the matrices
 * of PlaneToFrame and DeskToFrame, then adds the hand, blur, lighting and noise. Poses and random
 * seeds depend on the settings and the index alone, so frames can be rendered in any order. World
 * coordinates put the page on the plane y = 0, with +x to its right, +z to its top and the origin
 * at its centre.
 */
using System.Numerics;
using OpenCvSharp;
using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;
using Relief.Engine.Core;
using Relief.Vision;

namespace Relief.TestClips;

/// <summary>
/// A clip of a printed page lying on a desk among other pictures, seen by a camera that follows
/// <see cref="ClipSettings.motion"/>, with the truth of every frame. Frames are drawn on demand and the same index always
/// gives the same picture, so a clip can be used in memory or written to a video file.
/// </summary>
public sealed class TestClip : IDisposable
{
    /// <summary>
    /// Resolution of the desk picture: a page one unit wide covers 520 of its pixels. DeskToFrame
    /// and DeskRect must use the same scale, or the truth no longer matches the drawn page.
    /// </summary>
    private const double DeskPixelsPerUnit = 520;
    private const float DeskHalfWidth = 2.2f;
    private const float DeskHalfDepth = 1.8f;
    /// <summary>
    /// Direction from the page to the camera in the resting pose: above the page and towards its
    /// bottom edge, about 30 degrees off the vertical (atan(1 / 1.7)).
    /// </summary>
    private static readonly Vector3 Held = Vector3.Normalize(new Vector3(0f, 1.7f, -1f));

    /// <summary>
    /// Drawn once in the constructor and only read afterwards; each frame is a warp of it.
    /// </summary>
    private readonly Mat _desk;
    private readonly ClipFrame[] _truth;
    /// <summary>
    /// Poses at whole frame indices. The fractional ones needed for motion smear are computed again
    /// by Pose.
    /// </summary>
    private readonly Vector3[] _positions;
    private readonly Quaternion[] _rotations;

    public TestClip(ClipSettings spec)
    {
        this.spec = spec;
        camera = CameraIntrinsics.FromLongSideFieldOfView(spec.width, spec.height, spec.fieldOfView);
        _desk = Desk(spec);
        _positions = new Vector3[spec.frameCount];
        _rotations = new Quaternion[spec.frameCount];
        _truth = new ClipFrame[spec.frameCount];
        for (var i = 0; i < spec.frameCount; i++)
        {
            (_positions[i], _rotations[i]) = Pose(spec, i);
            _truth[i] = Truth(i);
        }
    }

    public ClipSettings spec { get; }
    public CameraIntrinsics camera { get; }
    public IReadOnlyList<ClipFrame> truth => _truth;
    public int frameCount => spec.frameCount;

    /// <summary>Frame <paramref name="index"/> in colour (BGR).</summary>
    public Mat Render(int index)
    {
        // The caller owns the returned Mat and disposes it.
        var frame = new Mat();
        Draw(DeskToFrame(PlaneToFrame(_positions[index], _rotations[index])), frame);
        if (spec.exposure > 0)
        {
            // The smear of the camera's motion while the shutter was open (the frame's time is the end of it).
            var samples = Math.Clamp((int)Math.Ceiling(spec.exposure * spec.fps * 16), 2, 24);
            // The sum is kept in floats because adding 8-bit frames would saturate at 255;
            // dividing by the sample count at the end restores the range.
            using var sum = new Mat();
            frame.ConvertTo(sum, MatType.CV_32FC3);
            using var part = new Mat();
            using var wide = new Mat();
            for (var s = 1; s < samples; s++)
            {
                // Steps back from the frame's own time, already drawn as sample 0, to the opening
                // of the shutter. For frame 0 the index goes below zero, and Pose extrapolates.
                var (position, rotation) = Pose(spec, index - s / (float)(samples - 1) * (float)(spec.exposure * spec.fps));
                Draw(DeskToFrame(PlaneToFrame(position, rotation)), part);
                part.ConvertTo(wide, MatType.CV_32FC3);
                Cv2.Add(sum, wide, sum);
            }
            sum.ConvertTo(frame, MatType.CV_8UC3, 1.0 / samples);
        }
        // The middle third of the clip: frames 30 to 59 of 90. The hand comes after the motion
        // smear, so it is softened only by the Gaussian blur.
        if (spec.occlusion && index >= spec.frameCount / 3 && index < 2 * spec.frameCount / 3) Hand(frame, index);
        if (spec.blurSigma > 0) Cv2.GaussianBlur(frame, frame, new Size(0, 0), spec.blurSigma);
        // Comes last so that the sensor-like noise is not smoothed by the blur.
        Spoil(frame, index);
        return frame;
    }

    private void Draw(Mat deskToFrame, Mat into)
    {
        // Takes ownership of the matrix, so callers can pass a fresh one inline. Whatever lies
        // beyond the desk's edge gets the constant border colour.
        using (deskToFrame)
            Cv2.WarpPerspective(_desk, into, deskToFrame, new Size(spec.width, spec.height), InterpolationFlags.Linear,
                BorderTypes.Constant, new Scalar(70, 62, 58));
    }

    /// <summary>Writes the clip as an MJPEG AVI file (read back by OpenCV's own FFmpeg).</summary>
    public string Write(string path)
    {
        using var writer = new VideoWriter(path, FourCC.MJPG, spec.fps, new Size(spec.width, spec.height), true);
        if (!writer.IsOpened()) throw new InvalidOperationException($"cannot write the clip {path}");
        for (var i = 0; i < spec.frameCount; i++)
        {
            using var frame = Render(i);
            writer.Write(frame);
        }
        return path;
    }

    /// <summary>The camera's pose at frame <paramref name="index"/> (fractions for the times within a frame's exposure).</summary>
    private static (Vector3, Quaternion) Pose(ClipSettings spec, float index)
    {
        // Runs from 0 at the first frame to 1 at the last; a clip of one frame stays at 0 instead
        // of dividing by zero.
        var t = spec.frameCount <= 1 ? 0f : index / (spec.frameCount - 1);
        var seconds = index / spec.fps;
        // Page units per pixel at the page's centre.
        var perPixel = spec.distance / (float)CameraIntrinsics.FromLongSideFieldOfView(spec.width, spec.height, spec.fieldOfView).focal;
        var target = Vector3.Zero;
        var distance = spec.distance;
        var azimuth = 0f;
        var elevation = 0f;
        var roll = 0f;
        switch (spec.motion)
        {
            case ClipMotion.Moving:
                var a = t * MathF.Tau;
                target = new Vector3(0.08f * MathF.Sin(a), 0f, 0.06f * MathF.Sin(2 * a));
                distance *= 1f + 0.22f * MathF.Sin(a + 0.7f);
                azimuth = 18f * MathF.Sin(a);
                elevation = 12f * MathF.Sin(2 * a + 1f);
                roll = 10f * MathF.Sin(a + 2f);
                break;
            case ClipMotion.Sliding:
                target = new Vector3(0.4f * (t - 0.5f), 0f, 0f);
                break;
            case ClipMotion.EntersAndLeaves:
                // The aim starts 1.4 units left of the page, reaches it at t = 0.3, rests there
                // until 0.75 and ends 1.4 units to the right. For example, t = 0.15 gives -0.7 and
                // t = 0.875 gives 0.7.
                var x = t < 0.3f ? -1.4f * (1f - t / 0.3f) : t < 0.75f ? 0f : 1.4f * (t - 0.75f) / 0.25f;
                target = new Vector3(x, 0f, 0f);
                break;
            case ClipMotion.Away:
                // The aim stays between x = -1.45 and -1.25, well to the left of the page's
                // centre.
                target = new Vector3(-1.35f + 0.1f * MathF.Sin(t * MathF.Tau), 0f, 0.05f);
                break;
            case ClipMotion.Drift:
                var moving = Math.Max(0f, index - spec.stillFrames) / spec.fps;
                // Speed is in pixels per second at the page's centre, and the path is centred on
                // the page. With 90 frames at 30 fps, 30 of them still, and a speed of 100, the
                // aim waits at -100 pixels and then moves for two seconds towards +100.
                target = new Vector3(spec.speed * perPixel * (moving - 0.5f * Math.Max(0, spec.frameCount - spec.stillFrames) / spec.fps), 0f, 0f);
                break;
            case ClipMotion.Sway:
                target = new Vector3(8f * perPixel * (MathF.Sin(seconds * 3.1f) + 0.4f * MathF.Sin(seconds * 7.3f + 1f)), 0f,
                    6f * perPixel * MathF.Sin(seconds * 2.3f + 0.5f));
                roll = 0.6f * MathF.Sin(seconds * 1.7f);
                break;
            case ClipMotion.Tilting:
                // Goes from 0 degrees at t = 0 to 45 at the middle and back to 0 at the end; t =
                // 0.25 gives 22.5.
                var tilt = 22.5f * (1f - MathF.Cos(t * MathF.Tau)) * Mathf.Deg2Rad;
                var from = target + new Vector3(0f, MathF.Cos(tilt), -MathF.Sin(tilt)) * distance;
                // Straight down, "up" is the page's top (+z).
                return (from, QuaternionUtil.LookRotation(target - from, Vector3.Normalize(Vector3.UnitY + Vector3.UnitZ)));
            case ClipMotion.Shake:
                // Up to 20 pixels each way, swinging at 3 to 5 Hz.
                target = new Vector3(20f * perPixel * MathF.Sin(seconds * 21f), 0f, 14f * perPixel * MathF.Sin(seconds * 29f + 1f));
                roll = 2f * MathF.Sin(seconds * 17f);
                break;
        }
        // The right-hand factor acts first: the view is raised or lowered about x, then swung
        // about y.
        var held = Quaternion.CreateFromAxisAngle(Vector3.UnitY, azimuth * Mathf.Deg2Rad) *
                   Quaternion.CreateFromAxisAngle(Vector3.UnitX, elevation * Mathf.Deg2Rad);
        var direction = Vector3.Transform(Held, held);
        var position = target + direction * distance;
        var look = QuaternionUtil.LookRotation(target - position, Vector3.UnitY);
        // Roll is applied in the camera's own axes, about its line of sight, so the picture turns
        // while the aim stays at its centre.
        var rotation = Quaternion.Normalize(look * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * Mathf.Deg2Rad));
        return (position, rotation);
    }

    /// <summary>The page's own frame (x, z on the page, 1) to frame pixels.</summary>
    private double[,] PlaneToFrame(int index) => PlaneToFrame(_positions[index], _rotations[index]);

    private double[,] PlaneToFrame(Vector3 position, Quaternion rotation)
    {
        // A page point (x, 0, z) is x * ex + z * ez + o in camera axes. With y = 0 the y axis
        // drops out, which leaves a 3 by 3 matrix instead of a full projection.
        var inverse = Quaternion.Inverse(rotation);
        var ex = Vector3.Transform(Vector3.UnitX, inverse);
        var ez = Vector3.Transform(Vector3.UnitZ, inverse);
        var o = Vector3.Transform(-position, inverse);
        double f = camera.focal, cx = camera.cx, cy = camera.cy;
        // Engine camera: y up; frame rows go down.
        double[] col0 = [ex.X, ex.Y, ex.Z], col1 = [ez.X, ez.Y, ez.Z], col2 = [o.X, o.Y, o.Z];
        var h = new double[3, 3];
        var cols = new[] { col0, col1, col2 };
        for (var c = 0; c < 3; c++)
        {
            // Folds focal length and principal point into each column. The third row keeps the
            // depth, by which Project later divides.
            h[0, c] = f * cols[c][0] + cx * cols[c][2];
            h[1, c] = -f * cols[c][1] + cy * cols[c][2];
            h[2, c] = cols[c][2];
        }
        return h;
    }

    private static Mat DeskToFrame(double[,] p)
    {
        // Desk pixel (u, v) -> page frame (u / k - W, D - v / k, 1).
        var k = DeskPixelsPerUnit;
        // Undoes DeskRect's mapping: desk pixel (1144, 936) becomes the page's centre (0, 0). The
        // product below applies this matrix first and p second.
        var d = new double[,] { { 1 / k, 0, -DeskHalfWidth }, { 0, -1 / k, DeskHalfDepth }, { 0, 0, 1 } };
        var m = new Mat(3, 3, MatType.CV_64FC1);
        for (var r = 0; r < 3; r++)
        for (var c = 0; c < 3; c++)
            m.Set(r, c, p[r, 0] * d[0, c] + p[r, 1] * d[1, c] + p[r, 2] * d[2, c]);
        return m;
    }

    private Point2f Project(double[,] h, float x, float z)
    {
        // This is the point's depth before the camera; the result has meaning only where it is
        // positive.
        var w = h[2, 0] * x + h[2, 1] * z + h[2, 2];
        return new Point2f((float)((h[0, 0] * x + h[0, 1] * z + h[0, 2]) / w), (float)((h[1, 0] * x + h[1, 1] * z + h[1, 2]) / w));
    }

    private ClipFrame Truth(int index)
    {
        var h = PlaneToFrame(index);
        var half = spec.pageSize * 0.5f;
        // Order is top left, top right, bottom right, bottom left as printed on the page, whatever
        // the camera's roll.
        Point2f[] corners =
        [
            Project(h, -half.X, half.Y), Project(h, half.X, half.Y), Project(h, half.X, -half.Y), Project(h, -half.X, -half.Y),
        ];
        const int samples = 12;
        var seen = 0;
        for (var a = 0; a < samples; a++)
        for (var b = 0; b < samples; b++)
        {
            // Tests the centres of a 12 by 12 grid on the page, so 72 points inside the frame give
            // a visible share of 0.5. The hand is not counted as hiding anything.
            var p = Project(h, -half.X + (a + 0.5f) / samples * spec.pageSize.X, -half.Y + (b + 0.5f) / samples * spec.pageSize.Y);
            if (p.X >= 0 && p.Y >= 0 && p.X < spec.width && p.Y < spec.height) seen++;
        }
        return new ClipFrame(corners, _positions[index], _rotations[index], seen / (float)(samples * samples));
    }

    private static Mat Desk(ClipSettings spec)
    {
        var k = DeskPixelsPerUnit;
        var desk = new Mat((int)(2 * DeskHalfDepth * k), (int)(2 * DeskHalfWidth * k), MatType.CV_8UC3, new Scalar(88, 112, 150));
        // Every draw below takes the next numbers of this one sequence, so adding or reordering
        // draws changes the desk for each seed.
        var random = new Random(spec.seed * 31 + 7);
        // Wood grain, so that the desk itself is not blank.
        for (var i = 0; i < 160; i++)
        {
            var y = random.Next(desk.Height);
            Cv2.Line(desk, new Point(0, y), new Point(desk.Width, y + random.Next(-30, 30)),
                new Scalar(70 + random.Next(30), 95 + random.Next(30), 130 + random.Next(30)), random.Next(1, 5));
        }
        // Pictures that are not in any catalogue, around the page.
        (float x, float z, float w, float h)[] others =
        [
            (-1.35f, 0.35f, 0.75f, 0.95f), (1.3f, -0.25f, 0.8f, 0.6f), (-1.25f, -1.2f, 0.9f, 0.5f), (1.25f, 1.05f, 0.6f, 0.7f),
            (0f, 1.35f, 0.9f, 0.45f), (0.1f, -1.35f, 0.8f, 0.4f),
        ];
        var n = 0;
        foreach (var o in others)
        {
            // Each picture gets its own seed: clip seed 2 uses 2500 to 2505.
            using var picture = ClipPictures.Page((int)(o.w * k), (int)(o.h * k), spec.seed * 1000 + 500 + n++);
            picture.CopyTo(desk[DeskRect(o.x, o.z, o.w, o.h)]);
        }
        if (spec.beside is { } beside)
        {
            var height = spec.pageSize.Y;
            var width = height * beside.Width / beside.Height;
            using var resized = new Mat();
            // Keeps the picture's proportions at the page's height, 0.03 units from its right
            // edge. For a page 1 by 1.4 and a picture of 600 by 800, the width is 1.05 and the
            // centre x = 1.055.
            var rect = DeskRect(spec.pageSize.X / 2 + 0.03f + width / 2, 0f, width, height);
            Cv2.Resize(beside, resized, rect.Size, 0, 0, InterpolationFlags.Area);
            resized.CopyTo(desk[rect]);
        }
        var pageRect = DeskRect(0f, 0f, spec.pageSize.X, spec.pageSize.Y);
        using var page = new Mat();
        Cv2.Resize(spec.page, page, pageRect.Size, 0, 0, InterpolationFlags.Area);
        // The indexed desk is a view on its own pixels, and resizing to the rectangle's exact size
        // lets the copy land there. The page goes last, so nothing on the desk covers it.
        page.CopyTo(desk[pageRect]);
        return desk;
    }

    private static Rect DeskRect(float x, float z, float w, float h)
    {
        var k = DeskPixelsPerUnit;
        // x and z are the rectangle's centre, and rows grow as z falls. A unit square at the
        // origin gives left 884, top 676 and 520 pixels each way.
        var left = (int)Math.Round((x - w / 2 + DeskHalfWidth) * k);
        var top = (int)Math.Round((DeskHalfDepth - (z + h / 2)) * k);
        return new Rect(left, top, (int)Math.Round(w * k), (int)Math.Round(h * k));
    }

    private void Hand(Mat frame, int index)
    {
        var h = PlaneToFrame(index);
        // Runs from 0 up to just below 1 over the middle third. The minimum of 1 matters for a
        // clip of two frames, where the third rounds down to 0 and frame 0 still gets a hand.
        var t = (index - spec.frameCount / 3) / (float)Math.Max(1, spec.frameCount / 3);
        var centre = Project(h, spec.pageSize.X * (0.55f - 0.3f * t), -spec.pageSize.Y * 0.15f);
        // Scales with the page as seen: an area of 40000 pixels gives half-axes of 44 and 88. An
        // outline without area falls back to 20.
        var size = (int)(Math.Abs(Cv2.ContourArea(_truth[index].corners)) is var area && area > 0 ? Math.Sqrt(area) * 0.22 : 20);
        Cv2.Ellipse(frame, new Point((int)centre.X, (int)centre.Y), new Size(size, size * 2), 25, 0, 360,
            new Scalar(120, 150, 205), -1, LineTypes.AntiAlias);
    }

    private void Spoil(Mat frame, int index)
    {
        if (spec.varyLighting)
        {
            // The overall gain swings between 0.65 and 1.05 over time, and the row below
            // multiplies it by a ramp from 0.85 at the left to nearly 1.15 at the right.
            var gain = 0.85 + 0.2 * Math.Sin(index * 0.11 + spec.seed);
            var width = frame.Width;
            var row = new float[width];
            for (var x = 0; x < width; x++) row[x] = (float)(gain * (0.85 + 0.3 * x / width));
            using var rowMat = Mat.FromPixelData(1, width, MatType.CV_32FC1, row);
            using var ramp = new Mat();
            Cv2.Repeat(rowMat, frame.Height, 1, ramp);
            using var gains = new Mat();
            Cv2.Merge([ramp, ramp, ramp], gains);
            using var f = new Mat();
            frame.ConvertTo(f, MatType.CV_32FC3);
            Cv2.Multiply(f, gains, f);
            f.ConvertTo(frame, MatType.CV_8UC3);
        }
        if (spec.noise > 0)
        {
            // Reseeding for each frame makes its noise independent of what was rendered before.
            // Seed 2, frame 5 gives 200012. It also replaces the random state OpenCV uses for
            // other calls on this thread.
            Cv2.SetTheRNG((ulong)(spec.seed * 100_003L + index + 1));
            // Signed 16-bit values hold negative noise and sums beyond 255; the conversion back to
            // bytes clamps them.
            using var noise = new Mat(frame.Size(), MatType.CV_16SC3);
            Cv2.Randn(noise, Scalar.All(0), Scalar.All(spec.noise));
            using var wide = new Mat();
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
        }
    }

    /// <summary>
    /// Render needs the desk and cannot be used after this; the truth is managed data and stays
    /// readable.
    /// </summary>
    public void Dispose() => _desk.Dispose();
}
