using OpenCvSharp;

namespace Relief.Vision;

/// <summary>
/// Whether a printed page is still found in itself as a camera would see it: blurred, from afar, tipped back.
/// Each view is matched with the recognition index's own matching; the answer is the inliers of each (0: not found).
/// </summary>
public static class PageCheck
{
    public static (int Blurred, int Far, int Slanted) SelfMatch(GreyPicture picture, PictureFeatures features)
    {
        var self = new RecognitionIndex([features]);
        using var grey = picture.ToMat();
        using var frame = Features.Resized(grey, RecognitionIndex.FrameSide);
        return (Inliers(self, Blurred(frame)), Inliers(self, Far(frame)), Inliers(self, Slanted(frame)));
    }

    /// <summary>RGBA pixels brought to at most <paramref name="side"/> on their longer side (never enlarged).</summary>
    public static (byte[] Pixels, int Width, int Height) Smaller(byte[] rgba, int width, int height, int side)
    {
        var scale = Math.Min(1.0, side / (double)Math.Max(width, height));
        var size = new Size(Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
        using var full = Mat.FromPixelData(height, width, MatType.CV_8UC4, rgba);
        using var small = new Mat();
        Cv2.Resize(full, small, size, 0, 0, InterpolationFlags.Area);
        var pixels = new byte[size.Width * size.Height * 4];
        System.Runtime.InteropServices.Marshal.Copy(small.Data, pixels, 0, pixels.Length);
        return (pixels, size.Width, size.Height);
    }

    private static int Inliers(RecognitionIndex index, Mat view)
    {
        using (view)
            return index.Recognise(view)?.Inliers ?? 0;
    }

    private static Mat Blurred(Mat frame)
    {
        var blurred = new Mat();
        Cv2.GaussianBlur(frame, blurred, new Size(0, 0), 2.5);
        return blurred;
    }

    /// <summary>The page at two fifths of the frame's size, in the middle of a plain desk.</summary>
    private static Mat Far(Mat frame)
    {
        var desk = new Mat(frame.Rows, frame.Cols, MatType.CV_8UC1, new Scalar(128));
        using var small = new Mat();
        Cv2.Resize(frame, small, new Size(frame.Cols * 2 / 5, frame.Rows * 2 / 5), 0, 0, InterpolationFlags.Area);
        using var target = new Mat(desk, new Rect((desk.Cols - small.Cols) / 2, (desk.Rows - small.Rows) / 2, small.Cols, small.Rows));
        small.CopyTo(target);
        return desk;
    }

    /// <summary>The page tipped back about forty degrees: its far edge narrower than its near one.</summary>
    private static Mat Slanted(Mat frame)
    {
        var (w, h) = (frame.Cols, frame.Rows);
        Point2f[] from = [new(0, 0), new(w, 0), new(w, h), new(0, h)];
        Point2f[] to = [new(w * 0.22f, h * 0.12f), new(w * 0.78f, h * 0.12f), new(w * 0.95f, h * 0.92f), new(w * 0.05f, h * 0.92f)];
        using var warp = Cv2.GetPerspectiveTransform(from, to);
        var slanted = new Mat();
        Cv2.WarpPerspective(frame, slanted, warp, new Size(w, h), InterpolationFlags.Linear, BorderTypes.Constant, new Scalar(128));
        return slanted;
    }
}
