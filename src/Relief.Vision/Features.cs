using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Relief.Vision;

/// <summary>
/// The ORB detection, resizing and matching that recognition and tracking share, so that the server and the viewer
/// describe a picture and a frame the same way.
/// </summary>
internal static class Features
{
    /// <summary>Features looked for in a camera frame, for recognition and tracking alike.</summary>
    public const int FrameFeatureCount = 1000;

    public const int DescriptorBytes = 32;

    /// <summary>Lowe's ratio: a match counts only when clearly nearer than the runner-up.</summary>
    public const float MatchRatio = 0.8f;

    /// <summary>
    /// Shorter side a picture needs, at the size it is described, for ORB to look at it at all: twice its border.
    /// Below about four pixels its pyramid's smaller levels round to nothing and OpenCV throws.
    /// </summary>
    public const int MinDescribedSide = 40;

    public static bool CanDescribe(int width, int height, int side)
    {
        var (w, h) = WorkingSize(width, height, side);
        return Math.Min(w, h) >= MinDescribedSide;
    }

    public static (KeyPoint[] keyPoints, Mat descriptors) Detect(Mat grey, int count)
    {
        if (Math.Min(grey.Width, grey.Height) < MinDescribedSide) return ([], new Mat());
        using var orb = ORB.Create(count, 1.2f, 8, 19, 0, 2, ORBScoreType.Harris, 31, 12);
        var descriptors = new Mat();
        orb.DetectAndCompute(grey, null, out var keyPoints, descriptors);
        return (keyPoints, descriptors);
    }

    /// <summary>The features as plain arrays: x, y of each point, and the descriptors one after the other.</summary>
    public static (float[] points, byte[] descriptors) DetectPacked(Mat grey, int count)
    {
        var (keyPoints, descriptors) = Detect(grey, count);
        using (descriptors)
        {
            if (keyPoints.Length == 0 || descriptors.Empty()) return ([], []);
            var points = new float[keyPoints.Length * 2];
            for (var i = 0; i < keyPoints.Length; i++)
            {
                points[2 * i] = keyPoints[i].Pt.X;
                points[2 * i + 1] = keyPoints[i].Pt.Y;
            }
            var bytes = new byte[descriptors.Rows * DescriptorBytes];
            Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
            return (points, bytes);
        }
    }

    /// <summary>Pairs of (query index, train index) that pass the ratio test.</summary>
    public static List<(int query, int train)> Match(Mat query, Mat train)
    {
        var pairs = new List<(int, int)>();
        if (query.Empty() || train.Empty() || train.Rows < 2) return pairs;
        using var matcher = new BFMatcher(NormTypes.Hamming);
        foreach (var m in matcher.KnnMatch(query, train, 2))
            if (m.Length == 2 && m[0].Distance < MatchRatio * m[1].Distance) pairs.Add((m[0].QueryIdx, m[0].TrainIdx));
        return pairs;
    }

    /// <summary>A copy of <paramref name="grey"/> whose longer side is at most <paramref name="side"/>.</summary>
    public static Mat Resized(Mat grey, int side)
    {
        var (width, height) = WorkingSize(grey.Width, grey.Height, side);
        if (width == grey.Width && height == grey.Height) return grey.Clone();
        var resized = new Mat();
        Cv2.Resize(grey, resized, new Size(width, height), 0, 0, InterpolationFlags.Area);
        return resized;
    }

    /// <summary>The size <see cref="Resized"/> gives a picture of that size.</summary>
    public static (int width, int height) WorkingSize(int width, int height, int side)
    {
        var longer = Math.Max(width, height);
        if (longer <= side) return (width, height);
        var scale = side / (double)longer;
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }
}
