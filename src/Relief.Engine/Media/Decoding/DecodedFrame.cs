namespace Relief.Engine.Media.Decoding;

/// <summary>A decoded picture: its frame number in the file, its time on the playback timeline, RGBA rows bottom-up.</summary>
internal sealed class DecodedFrame(int index, double time, byte[] pixels)
{
    public int Index { get; } = index;
    public double Time { get; } = time;
    public byte[] Pixels { get; } = pixels;
}
