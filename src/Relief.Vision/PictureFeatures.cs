using System.Runtime.InteropServices;

namespace Relief.Vision;

/// <summary>
/// The ORB features of one printed picture at the working size, as recognition indexes them: points in pixels of
/// that size (rows downwards) and 32-byte descriptors, in the same order.
/// </summary>
public sealed class PictureFeatures
{
    /// <summary>Longer side of the picture the index describes; a tracked one is worked at <see cref="ReferencePicture.WorkingSide"/>.</summary>
    public const int WorkingSide = 400;

    public const int FeatureCount = 500;

    private const int DescriptorBytes = Features.DescriptorBytes;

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
        using var working = Features.Resized(grey, WorkingSide);
        var (points, descriptors) = Features.DetectPacked(working, FeatureCount);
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
