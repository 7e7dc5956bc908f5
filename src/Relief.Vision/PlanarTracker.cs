using System.Numerics;
using OpenCvSharp;

namespace Relief.Vision;

/// <summary>
/// Follows one printed picture through the frames of a camera. It finds the picture by matching ORB features
/// against the reference, then follows the matched points from frame to frame with pyramidal optical flow, which
/// costs a fraction of a detection; each frame a RANSAC homography from the reference's points to the followed
/// ones gives where the picture lies. When too many points are lost it finds the picture again, and it looks for it
/// anew every few frames all the same; a finding that disagrees with the followed pose wins only on its own evidence
/// (see <see cref="Redetection"/>). While the picture is followed, such a refresh runs on a worker over the frame it
/// was started on, beside the following of the next frame, and its points are brought to that next frame by the
/// optical flow before it is judged; lost, the picture is looked for in the frame itself.
/// </summary>
public sealed class PlanarTracker : IDisposable
{
    /// <summary>Fewest points that agree on a homography for a pose to be trusted.</summary>
    public const int MinInliers = 15;

    /// <summary>A first finding needs more agreement than following does: it must not mistake another picture.</summary>
    public const int MinDetectionInliers = 20;

    /// <summary>Followed points drift a little each frame: the picture is found anew this often all the same.</summary>
    public const int RefreshFrames = 4;

    private const int VisibilitySamples = 12;

    /// <summary>
    /// Points moving more than this share of the frame's longer side a frame (8 pixels at 640×480) have the picture found
    /// anew that frame: a fast moving camera smears its frames, and the flow between two smeared frames strays further
    /// than a finding does.
    /// </summary>
    private const double FastMotion = 8.0 / 640;

    /// <summary>How much worse than the best a pose near the last one may explain the points and still be kept.</summary>
    private const double AmbiguousResidual = 1.25;

    /// <summary>A pose turned further than this from the last (radians; a hand turns a phone far less in a frame) may be the mirror one.</summary>
    private const double MirrorTurn = 0.05;

    /// <summary>How much larger than the followed outline the region a refresh looks in is: a share of its size, and pixels.</summary>
    private const double OutlineMargin = 0.1;

    private const int OutlinePixels = 16;

    private static readonly Size FlowWindow = new(21, 21);

    private Mat? _previous;
    private Point2f[] _referencePoints = [];
    private Point2f[] _framePoints = [];

    // Which followed points lie where the picture's own texture led them (found by a detection, followed since), rather
    // than put back where the fitted pose said: only those can tell the camera's focal length (the others carry the
    // focal length the pose was fitted with), and only those are evidence for or against a new finding.
    private bool[] _genuine = [];

    // This frame's genuine points that the flow followed, on the reference and in the frame.
    private Point2f[] _flowedRefs = [];
    private Point2f[] _flowedSeen = [];

    // The pose of the last fit, which settles which of a plane's two mirror poses ambiguous points show.
    private (double[] rvec, double[] tvec)? _lastPose;
    private int _pointsWhenFound;
    private int _inliers;
    private int _framesSinceDetection;

    // A refresh under way over the previous frame, and the followed homography of that frame.
    private Task<(Point2f[] refs, Point2f[] seen)?>? _refresh;
    private Mat? _refreshedFrom;

    // How far the followed points moved in the last frame (the median, in pixels).
    private double _motion;

    public PlanarTracker(ReferencePicture reference, CameraIntrinsics camera)
    {
        this.reference = reference;
        this.camera = camera;
    }

    public ReferencePicture reference { get; }

    /// <summary>The camera filming the frames; a real pose constrains the homography (see <see cref="Fit"/>).</summary>
    public CameraIntrinsics camera { get; set; }

    /// <summary>Reference pixel to frame pixel, while the picture is found.</summary>
    public Mat? homography { get; private set; }

    public bool found => homography is not null;

    /// <summary>What the last frame's fit says of the camera's focal length, when it says anything.</summary>
    public FocalSample? focalSample { get; private set; }

    /// <summary>Whether the picture was looked for anew in the last frame (lost, over the frame; followed, on a worker), for measurements.</summary>
    public bool lastFrameDetected { get; private set; }

    /// <summary>Whether the last frame found the picture anew where the followed pose disagreed, without evidence enough to win.</summary>
    public bool lastDetectionRefused { get; private set; }

    /// <summary>Takes the next camera frame and tells whether the picture is found in it.</summary>
    public bool Update(GreyFrame frame) => Update(frame.grey);

    /// <summary>Takes the next grey frame (rows top to bottom) and tells whether the picture is found in it.</summary>
    public bool Update(Mat grey)
    {
        lastFrameDetected = lastDetectionRefused = false;
        focalSample = null;
        _flowedRefs = _flowedSeen = [];
        _framesSinceDetection++;
        var refresh = false;
        if (found && _previous is not null && Follow(grey))
        {
            // Moving fast, the picture is found in this very frame: a refresh flowed in from the last one would carry
            // the straying of the flow between smeared frames that finding it avoids.
            if (_motion > FastMotion * Math.Max(grey.Width, grey.Height))
            {
                EndRefresh();
                Detect(grey);
            }
            else if (_refresh is not null) Land(grey);
            else refresh = _inliers < _pointsWhenFound / 2 || _framesSinceDetection >= RefreshFrames;
        }
        else
        {
            Lose();
            Detect(grey);
        }
        _previous?.Dispose();
        _previous = grey.Clone();
        if (refresh) BeginRefresh();
        return found;
    }

    /// <summary>The camera's pose in the picture's own frame, while the picture is found.</summary>
    public bool TrySolvePose(out Vector3 cameraPosition, out Quaternion cameraRotation)
    {
        if (homography is not null) return PlanarPose.TrySolve(reference, homography, camera, out cameraPosition, out cameraRotation);
        cameraPosition = default;
        cameraRotation = Quaternion.Identity;
        return false;
    }

    /// <summary>The picture's corners (top-left, top-right, bottom-right, bottom-left) in the frame, while it is found.</summary>
    public Vector2[]? FrameCorners() =>
        homography is null ? null : [.. Cv2.PerspectiveTransform(reference.Corners(), homography).Select(p => new Vector2(p.X, p.Y))];

    /// <summary>The picture's corners in the frame as the camera sees them from <paramref name="cameraPosition"/>.</summary>
    public Vector2[] ProjectedCorners(Vector3 cameraPosition, Quaternion cameraRotation) =>
        [.. reference.Corners().Select(c => camera.Project(cameraPosition, cameraRotation, reference.ToMarker(c)))];

    /// <summary>
    /// While the picture is found: the share of it inside the frame, and the share of the frame its visible part
    /// covers.
    /// </summary>
    public (float visible, float coverage) Visibility()
    {
        var samples = new Point2f[VisibilitySamples * VisibilitySamples];
        for (var a = 0; a < VisibilitySamples; a++)
        for (var b = 0; b < VisibilitySamples; b++)
            samples[a * VisibilitySamples + b] = new Point2f((a + 0.5f) / VisibilitySamples * reference.width, (b + 0.5f) / VisibilitySamples * reference.height);
        var seen = Cv2.PerspectiveTransform(samples, homography!);
        var inside = seen.Count(p => p.X >= 0 && p.Y >= 0 && p.X < camera.width && p.Y < camera.height);
        var visible = inside / (float)samples.Length;
        var area = Math.Abs(Cv2.ContourArea(Cv2.PerspectiveTransform(reference.Corners(), homography!)));
        var coverage = (float)Math.Min(1.0, area * visible / (camera.width * (double)camera.height));
        return (visible, coverage);
    }

    /// <summary>Forgets the picture's place; the next frame looks for it anew.</summary>
    public void Lose()
    {
        EndRefresh();
        homography?.Dispose();
        homography = null;
        _lastPose = null;
        _motion = 0;
        _referencePoints = _framePoints = [];
        _genuine = [];
    }

    private bool Follow(Mat grey)
    {
        var from = _framePoints;
        var next = Array.Empty<Point2f>();
        var back = Array.Empty<Point2f>();
        Cv2.CalcOpticalFlowPyrLK(_previous!, grey, _framePoints, ref next, out var status, out _, FlowWindow, 3);
        // Flowing back must land where the point came from: points that slide along an edge do not.
        Cv2.CalcOpticalFlowPyrLK(grey, _previous!, next, ref back, out var backStatus, out _, FlowWindow, 3);
        var used = new List<int>(next.Length);
        for (var i = 0; i < next.Length; i++)
            if (status[i] != 0 && backStatus[i] != 0 && Inside(next[i], grey) && back[i].DistanceTo(_framePoints[i]) <= 1.5)
                used.Add(i);
        var fit = Fit([.. used.Select(i => _referencePoints[i])], [.. used.Select(i => next[i])], grey, MinInliers, 3.0,
            [.. used.Select(i => _genuine[i])]);
        if (fit is not { } f) return false;
        Replace(f);
        // Every point of the set stays followed: a point lost this frame (or off the fit) is put back where the
        // picture now lies, so that the set keeps covering the whole picture instead of shrinking to one corner.
        var predicted = Cv2.PerspectiveTransform(_referencePoints, f.homography);
        _framePoints = predicted;
        var genuine = new bool[_referencePoints.Length];
        for (var k = 0; k < used.Count; k++)
            if (f.inliers[k])
            {
                _framePoints[used[k]] = next[used[k]];
                genuine[used[k]] = _genuine[used[k]];
            }
        // Judged against a new finding by where the flow took them, whatever this frame's fit made of them.
        var flowed = used.Where(i => _genuine[i]).ToArray();
        _flowedRefs = [.. flowed.Select(i => _referencePoints[i])];
        _flowedSeen = [.. flowed.Select(i => next[i])];
        _genuine = genuine;
        _inliers = f.count;
        var moves = used.Select(i => (double)next[i].DistanceTo(from[i])).Order().ToArray();
        _motion = moves.Length == 0 ? 0 : moves[moves.Length / 2];
        return true;
    }

    /// <summary>Looks for the picture in this frame.</summary>
    private void Detect(Mat grey)
    {
        lastFrameDetected = true;
        if (!reference.trackable) return;
        var (refs, seen) = Matches(grey, homography);
        Take(refs, seen, grey, 0);
    }

    /// <summary>
    /// The reference's points matched in <paramref name="frame"/>: near the outline <paramref name="around"/> gives
    /// while the picture is followed, so that the rest of the frame spends none of the budget; over the whole frame
    /// when it is lost.
    /// </summary>
    private (Point2f[] refs, Point2f[] seen) Matches(Mat frame, Mat? around)
    {
        using var mask = around is null ? null : Around(around, frame);
        var (keyPoints, descriptors) = mask is null
            ? Features.DetectSpread(frame, Features.FrameFeatureCount)
            : Features.Detect(frame, Features.FrameFeatureCount, mask);
        using (descriptors)
        {
            var pairs = Features.Match(descriptors, reference.descriptors);
            return ([.. pairs.Select(p => reference.points[p.train])], [.. pairs.Select(p => keyPoints[p.query].Pt)]);
        }
    }

    /// <summary>
    /// Starts a refresh over the frame just followed (kept as <see cref="_previous"/> until the next frame lands it).
    /// </summary>
    private void BeginRefresh()
    {
        lastFrameDetected = true;
        var frame = _previous!;
        var around = _refreshedFrom = homography!.Clone();
        _refresh = Task.Run(() => Candidates(frame, around));
    }

    /// <summary>The matches with the reference in <paramref name="frame"/> near the outline that agree on a homography, or null.</summary>
    private (Point2f[] refs, Point2f[] seen)? Candidates(Mat frame, Mat around)
    {
        var (refs, seen) = Matches(frame, around);
        if (refs.Length < MinDetectionInliers || Homography.Fit(refs, seen, 4.0) is not { } fit) return null;
        fit.homography.Dispose();
        if (fit.count < MinDetectionInliers) return null;
        return ([.. refs.Where((_, i) => fit.inliers[i])], [.. seen.Where((_, i) => fit.inliers[i])]);
    }

    /// <summary>
    /// Takes the refresh begun on the previous frame into this one, which has just been followed: its points go where
    /// the followed motion since then puts them, then to where the optical flow finds their texture.
    /// </summary>
    private void Land(Mat grey)
    {
        var candidates = _refresh!.GetAwaiter().GetResult();
        using var from = _refreshedFrom!;
        _refresh = null;
        _refreshedFrom = null;
        if (candidates is not var (refs, seen)) return;
        // The followed motion from that frame to this one.
        using var inverseExpr = from.Inv();
        using var inverse = inverseExpr.ToMat();
        using var product = homography! * inverse;
        using var motion = product.ToMat();
        var next = Cv2.PerspectiveTransform(seen, motion);
        var returned = Array.Empty<Point2f>();
        Cv2.CalcOpticalFlowPyrLK(_previous!, grey, seen, ref next, out var status, out _, FlowWindow, 3, null,
            OpticalFlowFlags.UseInitialFlow);
        Cv2.CalcOpticalFlowPyrLK(grey, _previous!, next, ref returned, out var backStatus, out _, FlowWindow, 3);
        var kept = Enumerable.Range(0, next.Length)
            .Where(i => status[i] != 0 && backStatus[i] != 0 && Inside(next[i], grey) && returned[i].DistanceTo(seen[i]) <= 1.5).ToArray();
        Take([.. kept.Select(i => refs[i])], [.. kept.Select(i => next[i])], grey, 1);
    }

    /// <summary>Waits for a refresh under way and forgets it: its frame is about to go.</summary>
    private void EndRefresh()
    {
        if (_refresh is null) return;
        _refresh.Wait();
        _refresh = null;
        _refreshedFrom?.Dispose();
        _refreshedFrom = null;
    }

    /// <summary>
    /// Finds the picture on matches of the reference's points in this frame: in place of the followed pose only when
    /// the finding wins against it (see <see cref="Redetection"/>). <paramref name="age"/>: frames since the one the
    /// matches were found in.
    /// </summary>
    private void Take(Point2f[] refs, Point2f[] seen, Mat grey, int age)
    {
        if (refs.Length < MinDetectionInliers) return;
        var followedSample = focalSample;
        if (Fit(refs, seen, grey, MinDetectionInliers, 4.0) is not { } f) return;
        var foundRefs = refs.Where((_, i) => f.inliers[i]).ToArray();
        var foundSeen = seen.Where((_, i) => f.inliers[i]).ToArray();
        _framesSinceDetection = age;
        if (found && !Redetection.Wins(reference, f.homography, homography!, foundRefs, foundSeen, _flowedRefs, _flowedSeen, grey.Size()))
        {
            lastDetectionRefused = true;
            focalSample = followedSample;
            f.homography.Dispose();
            return;
        }
        Replace(f);
        _referencePoints = foundRefs;
        _framePoints = foundSeen;
        _genuine = [.. foundRefs.Select(_ => true)];
        _inliers = _pointsWhenFound = f.count;
    }

    /// <summary>The picture's outline under <paramref name="h"/>, grown by a margin for its motion until this frame.</summary>
    private Mat Around(Mat h, Mat grey)
    {
        var corners = Cv2.PerspectiveTransform(reference.Corners(), h);
        var centre = new Point2f(corners.Average(c => c.X), corners.Average(c => c.Y));
        var mask = new Mat(grey.Size(), MatType.CV_8UC1, Scalar.All(0));
        var outline = corners.Select(c => new Point(
            Math.Round(centre.X + (c.X - centre.X) * (1 + OutlineMargin) + Math.Sign(c.X - centre.X) * OutlinePixels),
            Math.Round(centre.Y + (c.Y - centre.Y) * (1 + OutlineMargin) + Math.Sign(c.Y - centre.Y) * OutlinePixels))).ToArray();
        Cv2.FillConvexPoly(mask, outline, Scalar.All(255));
        return mask;
    }

    private void Replace((Mat homography, bool[] inliers, int count, (double[] rvec, double[] tvec)? pose) fit)
    {
        homography?.Dispose();
        homography = fit.homography;
        _lastPose = fit.pose;
    }

    /// <summary>
    /// A RANSAC homography from reference to frame points, if enough agree and the outline is plausible; the inliers
    /// among the <paramref name="genuine"/> points (all when not given) give the <see cref="focalSample"/>.
    /// </summary>
    private (Mat homography, bool[] inliers, int count, (double[] rvec, double[] tvec)? pose)? Fit(Point2f[] refs, Point2f[] seen, Mat grey,
        int minInliers, double threshold, bool[]? genuine = null)
    {
        if (refs.Length < minInliers || Homography.Fit(refs, seen, threshold) is not { } fit) return null;
        using var free = fit.homography;
        var (inliers, count) = (fit.inliers, fit.count);
        if (count < minInliers) return null;
        // A free homography has two more degrees of freedom than a page seen by a known camera: with the points
        // on part of the page (the rest too fine or too plain to match), they bend the far corners. The pose that
        // best explains the inliers gives the homography instead.
        var pose = Pose([.. refs.Where((_, i) => inliers[i])], [.. seen.Where((_, i) => inliers[i])]);
        var h = pose is { } p ? PoseHomography(p.rvec, p.tvec) : free.Clone();
        if (!Homography.Plausible(Cv2.PerspectiveTransform(reference.Corners(), h), grey.Width, grey.Height, 400.0))
        {
            h.Dispose();
            return null;
        }
        // A fit free of the camera is what can tell its focal length.
        var told = Enumerable.Range(0, refs.Length).Where(i => inliers[i] && (genuine is null || genuine[i])).ToArray();
        focalSample = FocalSample.FromPoints(reference, [.. told.Select(i => refs[i])], [.. told.Select(i => seen[i])], grey.Width, grey.Height);
        return (h, inliers, count, pose);
    }

    /// <summary>The camera's pose (OpenCV's rotation and translation) that best explains the points, or null.</summary>
    private (double[] rvec, double[] tvec)? Pose(Point2f[] refs, Point2f[] seen)
    {
        var objects = refs.Select(p => reference.ToMarker(p)).Select(v => new Point3f(v.X, v.Y, v.Z)).ToArray();
        var rvec = new double[3];
        var tvec = new double[3];
        var k = camera.Matrix();
        try
        {
            Cv2.SolvePnP(objects, seen, k, new double[4], ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
            Cv2.SolvePnP(objects, seen, k, new double[4], ref rvec, ref tvec, true, SolvePnPMethod.Iterative);
            // Points along a line, or blurred, fit the plane turned either way about them about equally well: the
            // branch nearer the last pose is kept unless the other explains the points clearly better.
            if (_lastPose is { } last && Turned(last.rvec, rvec) > MirrorTurn)
            {
                var (r2, t2) = ((double[])last.rvec.Clone(), (double[])last.tvec.Clone());
                Cv2.SolvePnP(objects, seen, k, new double[4], ref r2, ref t2, true, SolvePnPMethod.Iterative);
                if (Valid(r2, t2) && Residual(objects, seen, r2, t2, k) <= Residual(objects, seen, rvec, tvec, k) * AmbiguousResidual)
                    (rvec, tvec) = (r2, t2);
            }
        }
        catch (OpenCVException)
        {
            return null;
        }
        return Valid(rvec, tvec) ? (rvec, tvec) : null;
    }

    /// <summary>Roughly how far apart two rotation vectors turn, in radians (exactly, when they share an axis).</summary>
    private static double Turned(double[] a, double[] b) =>
        Math.Sqrt((a[0] - b[0]) * (a[0] - b[0]) + (a[1] - b[1]) * (a[1] - b[1]) + (a[2] - b[2]) * (a[2] - b[2]));

    private static bool Valid(double[] rvec, double[] tvec) => rvec.Concat(tvec).All(double.IsFinite) && tvec[2] > 0;

    /// <summary>Root mean square distance of the points from where the pose projects them.</summary>
    private static double Residual(Point3f[] objects, Point2f[] seen, double[] rvec, double[] tvec, double[,] k)
    {
        Cv2.ProjectPoints(objects, rvec, tvec, k, new double[4], out var projected, out _);
        double sum = 0;
        for (var i = 0; i < seen.Length; i++)
        {
            var d = projected[i].DistanceTo(seen[i]);
            sum += d * d;
        }
        return Math.Sqrt(sum / Math.Max(1, seen.Length));
    }

    /// <summary>The homography from reference pixels to frame pixels that the pose gives.</summary>
    private Mat PoseHomography(double[] rvec, double[] tvec)
    {
        var k = camera.Matrix();
        Cv2.Rodrigues(rvec, out var r, out _);
        // Reference pixel (u, v) -> page (x, z) -> frame: K [r1 r3 t] B.
        var size = reference.size;
        double[,] b = { { size.X / reference.width, 0, -size.X / 2 }, { 0, -size.Y / reference.height, size.Y / 2 }, { 0, 0, 1 } };
        double[,] rt = { { r[0, 0], r[0, 2], tvec[0] }, { r[1, 0], r[1, 2], tvec[1] }, { r[2, 0], r[2, 2], tvec[2] } };
        var h = new Mat(3, 3, MatType.CV_64FC1);
        for (var i = 0; i < 3; i++)
        for (var j = 0; j < 3; j++)
        {
            double sum = 0;
            for (var m = 0; m < 3; m++)
            for (var n = 0; n < 3; n++)
                sum += k[i, m] * rt[m, n] * b[n, j];
            h.Set(i, j, sum);
        }
        return h;
    }

    private static bool Inside(Point2f p, Mat m) => p.X >= 0 && p.Y >= 0 && p.X < m.Width && p.Y < m.Height;

    public void Dispose()
    {
        Lose();
        _previous?.Dispose();
        _previous = null;
    }
}
