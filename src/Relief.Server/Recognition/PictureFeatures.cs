using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Relief.Server.Recognition;

/// <summary>
/// The ORB features of one printed picture at the working size: points in pixels of that size (rows downwards)
/// and 32-byte descriptors, in the same order.
/// </summary>
internal sealed class PictureFeatures
{
    public const int DescriptorBytes = 32;

    private PictureFeatures(string markerId, int width, int height, float[] points, byte[] descriptors)
    {
        MarkerId = markerId;
        Width = width;
        Height = height;
        Points = points;
        Descriptors = descriptors;
    }

    public string MarkerId { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>x, y of each feature.</summary>
    public float[] Points { get; }

    public byte[] Descriptors { get; }
    public int Count => Descriptors.Length / DescriptorBytes;

    /// <summary>Features of a decoded grey picture.</summary>
    public static PictureFeatures Compute(string markerId, GreyPicture picture)
    {
        using var grey = picture.ToMat();
        using var working = Orb.Resized(grey, Orb.WorkingSide);
        var (points, descriptors) = Orb.Detect(working, Orb.PictureFeatureCount);
        return new PictureFeatures(markerId, working.Width, working.Height, points, descriptors);
    }

    public static PictureFeatures FromStored(string markerId, int width, int height, byte[] points, byte[] descriptors)
    {
        if (descriptors.Length % DescriptorBytes != 0 || points.Length != descriptors.Length / DescriptorBytes * 8)
            throw new InvalidDataException($"The stored features of marker {markerId} are damaged.");
        return new PictureFeatures(markerId, width, height, MemoryMarshal.Cast<byte, float>(points).ToArray(), descriptors);
    }

    /// <summary>Made-up features, for measuring an index of many targets.</summary>
    public static PictureFeatures Synthetic(string markerId, int count, Random random)
    {
        var points = new float[count * 2];
        for (var i = 0; i < points.Length; i++) points[i] = (float)(random.NextDouble() * 640);
        var descriptors = new byte[count * DescriptorBytes];
        random.NextBytes(descriptors);
        return new PictureFeatures(markerId, 640, 640, points, descriptors);
    }

    public byte[] PointBytes() => MemoryMarshal.AsBytes(Points.AsSpan()).ToArray();
}
