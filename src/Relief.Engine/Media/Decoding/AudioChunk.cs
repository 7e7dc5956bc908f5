namespace Relief.Engine.Media.Decoding;

/// <summary>Interleaved float samples of the video's sound; <see cref="Frames"/> sample frames of all channels.</summary>
internal sealed class AudioChunk(float[] samples, int frames)
{
    public float[] Samples { get; } = samples;
    public int Frames { get; } = frames;
}
