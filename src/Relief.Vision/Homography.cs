using OpenCvSharp;

namespace Relief.Vision;

/// <summary>Where a flat picture lies in a frame: the RANSAC fit from its points and the check of the outline it gives.</summary>
internal static class Homography
{
    /// <summary>A RANSAC homography from picture to frame points with which of them agree, or null when none is found.</summary>
    public static (Mat homography, bool[] inliers, int count)? Fit(Point2f[] refs, Point2f[] seen, double threshold,
        HomographyMethods method = HomographyMethods.Ransac, int iterations = 2000)
    {
        using var src = InputArray.Create(refs);
        using var dst = InputArray.Create(seen);
        using var mask = new Mat();
        var h = Cv2.FindHomography(src, dst, method, threshold, mask, iterations, 0.995);
        if (h.Empty())
        {
            h.Dispose();
            return null;
        }
        var inliers = new bool[refs.Length];
        var count = 0;
        for (var i = 0; i < refs.Length; i++)
            if (inliers[i] = mask.At<byte>(i) != 0) count++;
        return (h, inliers, count);
    }

    /// <summary>
    /// Whether a picture's outline in a frame is a convex quadrilateral near the frame, of at least
    /// <paramref name="minArea"/> square pixels.
    /// </summary>
    public static bool Plausible(Point2f[] corners, int width, int height, double minArea)
    {
        var limit = 4.0 * Math.Max(width, height);
        foreach (var c in corners)
            if (!float.IsFinite(c.X) || !float.IsFinite(c.Y) || Math.Abs(c.X) > limit || Math.Abs(c.Y) > limit) return false;
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            var c = corners[(i + 2) % 4];
            var s = Math.Sign((b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X));
            if (s == 0 || (sign != 0 && s != sign)) return false;
            sign = s;
        }
        return Math.Abs(Cv2.ContourArea(corners)) >= minArea;
    }
}
