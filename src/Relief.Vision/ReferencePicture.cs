using System.Numerics;
using OpenCvSharp;

namespace Relief.Vision;

/// <summary>
/// A printed picture prepared for tracking: grey pixels at a working size, its ORB features, and the map from its
/// pixels (rows top to bottom) to the picture's own frame (centred, longer side 1, top edge towards +z).
/// </summary>
public sealed class ReferencePicture : IDisposable
{
    /// <summary>Longer side of the working picture: about what a page fills in a 640×480 frame, close up.</summary>
    public const int WorkingSide = 640;

    /// <summary>Features kept of a tracked picture; the recognition index keeps fewer (<see cref="PictureFeatures.FeatureCount"/>).</summary>
    public const int FeatureCount = 800;

    private ReferencePicture(string id, Mat grey, Vector2 sizeInMarkerUnits, KeyPoint[] keyPoints, Mat descriptors)
    {
        this.id = id;
        this.grey = grey;
        size = sizeInMarkerUnits;
        this.keyPoints = keyPoints;
        this.descriptors = descriptors;
        points = [.. keyPoints.Select(k => k.Pt)];
    }

    public string id { get; }
    public Mat grey { get; }
    public Vector2 size { get; }
    public KeyPoint[] keyPoints { get; }
    public Point2f[] points { get; }
    public Mat descriptors { get; }
    public int width => grey.Width;
    public int height => grey.Height;

    /// <summary>True when the picture has enough texture to be followed at all (a flat colour has none).</summary>
    public bool trackable => keyPoints.Length >= PlanarTracker.MinInliers;

    /// <summary>Prepares an RGBA picture whose rows run bottom-up (as a texture keeps them); the pixels are copied.</summary>
    public static ReferencePicture FromRgbaBottomUp(string id, int width, int height, ReadOnlySpan<byte> rgba, Vector2 sizeInMarkerUnits)
    {
        using var bottomUp = Mat.FromPixelData(height, width, MatType.CV_8UC4, rgba.ToArray());
        using var topDown = new Mat();
        Cv2.Flip(bottomUp, topDown, FlipMode.X);
        using var grey = new Mat();
        Cv2.CvtColor(topDown, grey, ColorConversionCodes.RGBA2GRAY);
        return FromGrey(id, grey, sizeInMarkerUnits);
    }

    /// <summary>Prepares a grey picture (rows top to bottom); the picture is copied.</summary>
    public static ReferencePicture FromGrey(string id, Mat grey, Vector2 sizeInMarkerUnits)
    {
        var working = Features.Resized(grey, WorkingSide);
        var (keyPoints, descriptors) = Features.Detect(working, FeatureCount);
        return new ReferencePicture(id, working, sizeInMarkerUnits, keyPoints, descriptors);
    }

    /// <summary>A working-picture pixel in the picture's own frame (y = 0).</summary>
    public Vector3 ToMarker(Point2f p) =>
        new((p.X / width - 0.5f) * size.X, 0f, (0.5f - p.Y / height) * size.Y);

    /// <summary>The working picture's corners: top-left, top-right, bottom-right, bottom-left.</summary>
    public Point2f[] Corners() => [new(0, 0), new(width, 0), new(width, height), new(0, height)];

    public void Dispose()
    {
        grey.Dispose();
        descriptors.Dispose();
    }
}
