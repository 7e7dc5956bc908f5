namespace Relief.Engine.Media.Decoding;

/// <summary>What probing found in a video. <see cref="FrameCount"/> is the container's count, or an estimate from the
/// duration when the container has none.</summary>
internal sealed record VideoInfo(int Width, int Height, double FrameRate, int FrameCount, bool HasAudio)
{
    public int FrameBytes => Width * Height * 4;
    public double FrameSeconds => 1.0 / FrameRate;
}
