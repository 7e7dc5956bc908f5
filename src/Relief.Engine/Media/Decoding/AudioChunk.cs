namespace Relief.Engine.Media.Decoding;

/// <summary>Interleaved float samples of the video's sound; <see cref="Frames"/> sample frames of all channels. A
/// chunk is recycled once played, and comes round again with new samples.</summary>
internal sealed class AudioChunk(float[] samples)
{
    public float[] Samples { get; } = samples;
    public int Frames { get; set; }
}
