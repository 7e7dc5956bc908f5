/*
 * Shrinks grey pictures to a working size and extracts ORB key points with their descriptors as
 * plain arrays. Point i is at points[2i] and points[2i + 1], and its descriptor is the i-th block
 * of DescriptorBytes bytes.
 */
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Relief.Server.Recognition;

/// <summary>ORB detection with the settings the viewer's tracker also uses, so that features agree.</summary>
internal static class Orb
{
    public const int WorkingSide = 400;
    public const int PictureFeatureCount = 500;
    public const int FrameFeatureCount = 1000;

    public static (float[] points, byte[] descriptors) Detect(Mat grey, int count)
    {
        using var orb = ORB.Create(count, 1.2f, 8, 19, 0, 2, ORBScoreType.Harris, 31, 12);
        using var descriptors = new Mat();
        orb.DetectAndCompute(grey, null, out var keyPoints, descriptors);
        // A picture without features gives two empty arrays, not null.
        if (keyPoints.Length == 0 || descriptors.Empty()) return ([], []);
        var points = new float[keyPoints.Length * 2];
        for (var i = 0; i < keyPoints.Length; i++)
        {
            points[2 * i] = keyPoints[i].Pt.X;
            points[2 * i + 1] = keyPoints[i].Pt.Y;
        }
        // One flat copy works because the descriptor rows lie back to back in native memory; it
        // must happen before the Mat is disposed.
        var bytes = new byte[descriptors.Rows * PictureFeatures.DescriptorBytes];
        Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
        return (points, bytes);
    }

    public static Mat Resized(Mat grey, int side)
    {
        var longer = Math.Max(grey.Width, grey.Height);
        // Pictures are never enlarged. The clone means the caller owns the result in either case
        // and can dispose it without touching the input.
        if (longer <= side) return grey.Clone();
        var scale = side / (double)longer;
        var resized = new Mat();
        // With side 400, 800 by 600 becomes 400 by 300; the minimum of 1 keeps very thin pictures
        // from rounding to zero.
        Cv2.Resize(grey, resized, new Size(Math.Max(1, (int)Math.Round(grey.Width * scale)),
            Math.Max(1, (int)Math.Round(grey.Height * scale))), 0, 0, InterpolationFlags.Area);
        return resized;
    }
}
