using OpenCvSharp;

namespace Relief.Vision;

/// <summary>The grey picture of a camera frame (rows top to bottom), that trackers follow pictures in.</summary>
public sealed class GreyFrame : IDisposable
{
    internal Mat grey { get; } = new();

    public bool empty => grey.Empty();

    /// <summary>The frame as a JPEG whose longer side is at most <paramref name="side"/>.</summary>
    public byte[] Jpeg(int side, int quality)
    {
        using var small = Features.Resized(grey, side);
        return small.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));
    }

    public void Dispose() => grey.Dispose();
}
