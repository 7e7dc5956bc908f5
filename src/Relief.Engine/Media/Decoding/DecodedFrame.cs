using Relief.Engine.Rendering;

namespace Relief.Engine.Media.Decoding;

/// <summary>A decoded picture: its frame number in the file, its time on the playback timeline, its YUV planes. A
/// frame is recycled once shown, and comes round again with a later picture in its planes.</summary>
internal sealed class DecodedFrame(int index, double time, Yuv420Picture picture)
{
    public int Index { get; set; } = index;
    public double Time { get; set; } = time;
    public Yuv420Picture Picture { get; } = picture;
}
