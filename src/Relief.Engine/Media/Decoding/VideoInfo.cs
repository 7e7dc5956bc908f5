using Relief.Engine.Rendering;

namespace Relief.Engine.Media.Decoding;

/// <summary>What probing found in a video. <see cref="FrameCount"/> is the container's count, or an estimate from the
/// duration when the container has none. <see cref="Matrix"/> is the colour matrix its pictures are coded in.</summary>
internal sealed record VideoInfo(int Width, int Height, double FrameRate, int FrameCount, bool HasAudio)
{
    public YuvMatrix Matrix { get; init; } = YuvMatrix.Bt601;

    /// <summary>Bytes of one decoded picture (planar YUV 4:2:0).</summary>
    public int FrameBytes => Yuv420Picture.ByteCount(Width, Height);
    public double FrameSeconds => 1.0 / FrameRate;
}
