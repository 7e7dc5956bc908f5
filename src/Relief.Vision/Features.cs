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

    /// <summary>Cells across the frame's longer side that <see cref="DetectSpread"/> shares the budget between.</summary>
    public const int SpreadCells = 8;

    /// <summary>How many more features than kept <see cref="DetectSpread"/> looks for, so that plain regions still have candidates.</summary>
    private const int SpreadCandidates = 5;

    public static (KeyPoint[] keyPoints, Mat descriptors) Detect(Mat grey, int count, Mat? mask = null)
    {
        if (Math.Min(grey.Width, grey.Height) < MinDescribedSide) return ([], new Mat());
        using var orb = ORB.Create(count, 1.2f, 8, 19, 0, 2, ORBScoreType.Harris, 31, 12);
        var descriptors = new Mat();
        orb.DetectAndCompute(grey, mask is null ? null : InputArray.Create(mask), out var keyPoints, descriptors);
        return (keyPoints, descriptors);
    }

    /// <summary>
    /// About <paramref name="count"/> features shared out over a grid of the frame: each cell keeps its strongest up to an equal share, and the budget the plain cells leave goes to
    /// the strongest of the rest. One budget for the whole frame would go to its busiest part (a page of text beside
    /// a photograph takes nearly all of it), leaving none to the picture looked for.
    /// </summary>
    public static (KeyPoint[] keyPoints, Mat descriptors) DetectSpread(Mat grey, int count)
    {
        var (candidates, all) = Detect(grey, count * SpreadCandidates);
        using (all)
        {
            if (candidates.Length <= count) return (candidates, all.Clone());
            var cell = Math.Max(1f, Math.Max(grey.Width, grey.Height) / (float)SpreadCells);
            var columns = (int)Math.Ceiling(grey.Width / cell);
            var cells = columns * (int)Math.Ceiling(grey.Height / cell);
            var share = Math.Max(1, count / cells);
            var taken = new int[cells];
            var order = Enumerable.Range(0, candidates.Length).OrderByDescending(i => candidates[i].Response).ToArray();
            var keep = new bool[candidates.Length];
            var kept = 0;
            foreach (var i in order)
            {
                var c = (int)(candidates[i].Pt.Y / cell) * columns + (int)(candidates[i].Pt.X / cell);
                c = Math.Clamp(c, 0, cells - 1);
                if (taken[c] >= share) continue;
                taken[c]++;
                keep[i] = true;
                kept++;
            }
            foreach (var i in order)
            {
                if (kept >= count) break;
                if (keep[i]) continue;
                keep[i] = true;
                kept++;
            }
            var rows = new List<int>(kept);
            for (var i = 0; i < candidates.Length; i++)
                if (keep[i]) rows.Add(i);
            var every = new byte[candidates.Length * DescriptorBytes];
            Marshal.Copy(all.Data, every, 0, every.Length);
            var chosen = new byte[rows.Count * DescriptorBytes];
            for (var r = 0; r < rows.Count; r++) Array.Copy(every, rows[r] * DescriptorBytes, chosen, r * DescriptorBytes, DescriptorBytes);
            var descriptors = Mat.FromPixelData(rows.Count, DescriptorBytes, MatType.CV_8UC1, chosen).Clone();
            return ([.. rows.Select(i => candidates[i])], descriptors);
        }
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
