namespace Relief.Engine.Media;

/// <summary>
/// Sound that arrives while it plays (a video's track): an <see cref="AudioSource"/> pulls interleaved float
/// PCM from it on the main thread. <see cref="Read"/> never blocks; it returns what is there now.
/// </summary>
public interface IPcmStream
{
    int channels { get; }
    int frequency { get; }

    /// <summary>Copies up to <c>destination.Length</c> values (whole frames); returns how many it copied.</summary>
    int Read(Span<float> destination);

    /// <summary>No more sound will come once what is buffered is read.</summary>
    bool endOfStream { get; }
}
