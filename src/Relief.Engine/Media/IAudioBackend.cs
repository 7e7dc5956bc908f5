namespace Relief.Engine.Media;

/// <summary>Where sound goes: the audio device, or nothing (headless, no sound card) with the same clock behaviour.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound really reaches a device.</summary>
    bool hasDevice { get; }

    IAudioVoice CreateVoice(int channels, int frequency);
}

/// <summary>One playing sound on a backend. Called on the main thread only.</summary>
public interface IAudioVoice : IDisposable
{
    float volume { set; }
    void Play();
    void Pause();

    /// <summary>Drops queued sound (stop, seek); the next <see cref="Update"/> starts filling afresh.</summary>
    void Flush();

    /// <summary>
    /// Once per frame while playing: pulls PCM through <paramref name="feed"/> as the output needs it and returns
    /// how many frames were heard since the last call, never more than were fed.
    /// </summary>
    int Update(IPcmFeed feed, float frameSeconds);
}

/// <summary>The play head of a source as a voice sees it.</summary>
public interface IPcmFeed
{
    /// <summary>Copies the next whole frames into <paramref name="destination"/>; returns values copied (0: nothing now).</summary>
    int Read(Span<float> destination);

    /// <summary>Frames fed and not yet reported as heard.</summary>
    long pendingFrames { get; }
}
