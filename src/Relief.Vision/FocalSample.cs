using OpenCvSharp;

namespace Relief.Vision;

/// <summary>
/// What one view of a flat page says about the camera's focal length, as a share of the frame's longer side (resolution
/// does not change it), with how far it would move for a pixel of error at the corners of the page region the view was
/// fitted on. Only a page seen under perspective says anything: a view straight down fits every focal length.
/// </summary>
public readonly record struct FocalSample(double focal, double spread)
{
    /// <summary>A view whose estimate a pixel of error moves by more than this share of itself says too little to keep.</summary>
    public const double MostRelativeSpread = 0.2;

    /// <summary>Fields of view across the longer side, in degrees, outside which no camera films pages: such a view is a bad fit.</summary>
    public const float NarrowestFieldOfView = 15f, WidestFieldOfView = 150f;

    /// <summary>
    /// From where a page's plane lies in the frame: <paramref name="planeToFrame"/> maps the page's own coordinates (x, z, 1)
    /// to frame pixels, and <paramref name="region"/> (four points of the plane, in order) is the part of the page the
    /// homography was fitted on, whose corners' errors the spread measures. Assumes square pixels and the principal point
    /// at the frame's centre. Null when the view says nothing (no perspective, or too little).
    /// </summary>
    public static FocalSample? FromView(double[,] planeToFrame, Point2d[] region, int width, int height)
    {
        var w = InverseFocalSquared(planeToFrame, width * 0.5, height * 0.5);
        if (!(w > 0) || !double.IsFinite(w)) return null;
        var seen = new Point2f[4];
        var plane = new Point2f[4];
        for (var k = 0; k < 4; k++)
        {
            plane[k] = new Point2f((float)region[k].X, (float)region[k].Y);
            var (x, y) = Apply(planeToFrame, region[k].X, region[k].Y);
            if (!double.IsFinite(x) || !double.IsFinite(y)) return null;
            seen[k] = new Point2f((float)x, (float)y);
        }
        // First-order spread: each corner coordinate moved by a pixel in turn, the homography fitted again.
        double sum = 0;
        for (var c = 0; c < 8; c++)
        {
            var moved = (Point2f[])seen.Clone();
            if (c % 2 == 0) moved[c / 2].X += 1f;
            else moved[c / 2].Y += 1f;
            using var h = Cv2.GetPerspectiveTransform(plane, moved);
            if (h.Empty()) return null;
            var d = InverseFocalSquared(ToArray(h), width * 0.5, height * 0.5) - w;
            sum += d * d;
        }
        // f = w^(-1/2): df / f = -dw / 2w.
        var relative = Math.Sqrt(sum) / (2 * w);
        if (!(relative <= MostRelativeSpread)) return null;
        var focal = 1 / Math.Sqrt(w) / Math.Max(width, height);
        var degrees = FocalEstimate.FieldOfViewOf(focal);
        if (degrees is < NarrowestFieldOfView or > WidestFieldOfView) return null;
        return new FocalSample(focal, focal * relative);
    }

    /// <summary>Fewest points a view must be fitted on to say anything.</summary>
    public const int MinPoints = 12;

    /// <summary>
    /// From points of <paramref name="reference"/> (its pixels) and where they lie in the frame, all of them inliers of one
    /// homography: a least-squares fit on them, and the region they span, which is what it knows.
    /// </summary>
    public static FocalSample? FromPoints(ReferencePicture reference, Point2f[] fitted, Point2f[] seen, int width, int height)
    {
        if (fitted.Length < MinPoints) return null;
        double[,] h;
        using (var src = InputArray.Create(fitted))
        using (var dst = InputArray.Create(seen))
        using (var m = Cv2.FindHomography(src, dst))
        {
            if (m.Empty()) return null;
            h = ToArray(m);
        }
        // Page (x, z) to reference pixel, the inverse of ReferencePicture.ToMarker.
        var size = reference.size;
        double[,] toPixel =
        {
            { reference.width / size.X, 0, reference.width * 0.5 }, { 0, -reference.height / size.Y, reference.height * 0.5 }, { 0, 0, 1 },
        };
        var planeToFrame = new double[3, 3];
        for (var r = 0; r < 3; r++)
        for (var c = 0; c < 3; c++)
            planeToFrame[r, c] = h[r, 0] * toPixel[0, c] + h[r, 1] * toPixel[1, c] + h[r, 2] * toPixel[2, c];
        double left = double.MaxValue, right = double.MinValue, near = double.MaxValue, far = double.MinValue;
        foreach (var p in fitted)
        {
            var m = reference.ToMarker(p);
            left = Math.Min(left, m.X);
            right = Math.Max(right, m.X);
            near = Math.Min(near, m.Z);
            far = Math.Max(far, m.Z);
        }
        if (!(right > left) || !(far > near)) return null;
        return FromView(planeToFrame, [new(left, far), new(right, far), new(right, near), new(left, near)], width, height);
    }

    /// <summary>
    /// 1 / f² from the two constraints a plane's homography puts on a camera with square pixels and a known principal
    /// point (the images of the plane's two axes are at right angles and of equal length once K⁻¹ is applied), by least
    /// squares. The second constraint is the first for the axes turned by 45°, halved: weighed so, neither the page's
    /// turn in the frame nor its axes' labels change the result.
    /// </summary>
    private static double InverseFocalSquared(double[,] h, double cx, double cy)
    {
        // The homography with the principal point moved to the origin: K = diag(f, f, 1) remains.
        double C(int r, int c) => r switch { 0 => h[0, c] - cx * h[2, c], 1 => h[1, c] - cy * h[2, c], _ => h[2, c] };
        double c11 = C(0, 0), c21 = C(1, 0), c31 = C(2, 0), c12 = C(0, 1), c22 = C(1, 1), c32 = C(2, 1);
        var scale = Math.Max(Math.Max(Math.Abs(c11), Math.Abs(c21)), Math.Max(Math.Abs(c12), Math.Abs(c22)));
        if (!(scale > 0)) return double.NaN;
        // The same scale on every term leaves the ratio as it is and keeps the products from underflowing.
        c11 /= scale; c21 /= scale; c31 /= scale; c12 /= scale; c22 /= scale; c32 /= scale;
        var a1 = c11 * c12 + c21 * c22;
        var b1 = c31 * c32;
        var a2 = (c11 * c11 + c21 * c21 - c12 * c12 - c22 * c22) / 2;
        var b2 = (c31 * c31 - c32 * c32) / 2;
        var a = a1 * a1 + a2 * a2;
        return a > 0 ? -(a1 * b1 + a2 * b2) / a : double.NaN;
    }

    private static (double x, double y) Apply(double[,] h, double x, double y)
    {
        var w = h[2, 0] * x + h[2, 1] * y + h[2, 2];
        return ((h[0, 0] * x + h[0, 1] * y + h[0, 2]) / w, (h[1, 0] * x + h[1, 1] * y + h[1, 2]) / w);
    }

    internal static double[,] ToArray(Mat h)
    {
        var m = new double[3, 3];
        for (var r = 0; r < 3; r++)
        for (var c = 0; c < 3; c++)
            m[r, c] = h.At<double>(r, c);
        return m;
    }
}
