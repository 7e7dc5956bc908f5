using OpenCvSharp;

namespace Relief.Vision;

/// <summary>
/// Whether a picture found anew while it was being followed may take the followed one's place. Found where the followed
/// pose says the picture is, it may simply win; found elsewhere, it is judged on evidence of its own, never on how well
/// the followed points agree with it (points lost while following are put back where the followed pose says, so they
/// side with its drift): how much of the picture its points cover, how closely its pose explains them, and where this
/// frame's optical flow took the points it followed on their own texture.
/// </summary>
internal static class Redetection
{
    /// <summary>Corners this near the followed ones (a share of the outline's diagonal, at least the pixels) agree.</summary>
    private const double AgreeingShare = 0.02;

    private const double AgreeingPixels = 3.0;

    /// <summary>
    /// Spread enough to be believed against the followed pose: the hull of its points covers this share of the hull of
    /// the picture's features in view, both in the frame and on the picture.
    /// </summary>
    private const double Spreading = 0.15;

    /// <summary>Root mean square residual beyond which the pose does not explain its own points.</summary>
    private const double MaxResidual = 3.0;

    /// <summary>Flowed points this near where the new pose puts them support it; it takes half of them.</summary>
    private const double FlowPixels = 3.0;

    private const double FlowShare = 0.5;

    /// <param name="found">The new homography (reference to frame).</param>
    /// <param name="followed">The followed homography of this frame.</param>
    /// <param name="refs">The new homography's inliers on the reference.</param>
    /// <param name="seen">The same in the frame.</param>
    /// <param name="flowRefs">Points the optical flow took to this frame on their own texture, on the reference.</param>
    /// <param name="flowSeen">Where the flow took them.</param>
    public static bool Wins(ReferencePicture reference, Mat found, Mat followed, Point2f[] refs, Point2f[] seen,
        Point2f[] flowRefs, Point2f[] flowSeen, Size frame)
    {
        var corners = reference.Corners();
        var now = Cv2.PerspectiveTransform(corners, found);
        var before = Cv2.PerspectiveTransform(corners, followed);
        var diagonal = Math.Max(before[0].DistanceTo(before[2]), before[1].DistanceTo(before[3]));
        var apart = Enumerable.Range(0, 4).Max(k => now[k].DistanceTo(before[k]));
        if (apart <= Math.Max(AgreeingPixels, AgreeingShare * diagonal)) return true;
        if (Residual(found, refs, seen) > MaxResidual) return false;
        if (Spread(reference, followed, refs, seen, frame) is var (inFrame, onPicture) && Math.Min(inFrame, onPicture) >= Spreading) return true;
        if (flowRefs.Length == 0) return false;
        var placed = Cv2.PerspectiveTransform(flowRefs, found);
        var near = placed.Where((p, i) => p.DistanceTo(flowSeen[i]) <= FlowPixels).Count();
        return near >= FlowShare * flowRefs.Length;
    }

    /// <summary>
    /// Share of the picture's features in view (as followed) that the hull of the points covers, in the frame and on the
    /// picture: against its features rather than its whole outline, so that a picture whose plain parts hold none (a page
    /// with one band of pictures) is not taken for a cluster.
    /// </summary>
    private static (double inFrame, double onPicture) Spread(ReferencePicture reference, Mat followed, Point2f[] refs, Point2f[] seen, Size frame)
    {
        if (refs.Length < 3) return (0, 0);
        var framed = Cv2.PerspectiveTransform(reference.points, followed);
        var inView = Enumerable.Range(0, framed.Length)
            .Where(i => framed[i].X >= 0 && framed[i].Y >= 0 && framed[i].X < frame.Width && framed[i].Y < frame.Height).ToArray();
        if (inView.Length < 3) return (0, 0);
        var featuresInFrame = Cv2.ContourArea(Cv2.ConvexHull(inView.Select(i => framed[i])));
        var featuresOnPicture = Cv2.ContourArea(Cv2.ConvexHull(inView.Select(i => reference.points[i])));
        var inFrame = featuresInFrame > 0 ? Cv2.ContourArea(Cv2.ConvexHull(seen)) / featuresInFrame : 0;
        var onPicture = featuresOnPicture > 0 ? Cv2.ContourArea(Cv2.ConvexHull(refs)) / featuresOnPicture : 0;
        return (inFrame, onPicture);
    }

    private static double Residual(Mat h, Point2f[] refs, Point2f[] seen)
    {
        var placed = Cv2.PerspectiveTransform(refs, h);
        double sum = 0;
        for (var i = 0; i < refs.Length; i++)
        {
            var d = placed[i].DistanceTo(seen[i]);
            sum += d * d;
        }
        return Math.Sqrt(sum / Math.Max(1, refs.Length));
    }
}
