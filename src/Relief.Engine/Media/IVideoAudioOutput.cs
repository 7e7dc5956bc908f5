namespace Relief.Engine.Media;

/// <summary>
/// Where a <see cref="VideoPlayer"/> sends the sound of its video, and whose clock it follows: the player pushes
/// interleaved float samples and reads back how much has actually been played, so the pictures keep time with
/// what is heard. An audio source implements it; <see cref="FrameClockAudioOutput"/> is the one without a device.
/// All members are called on the main thread.
/// </summary>
public interface IVideoAudioOutput
{
    /// <summary>Gain from 0 (silent) to 1, applied to what is played.</summary>
    float volume { get; set; }

    /// <summary>Starts a new stream of <paramref name="channels"/> interleaved channels at <paramref name="sampleRate"/>,
    /// dropping anything queued; <see cref="videoPlayedSeconds"/> restarts at 0. Paused until <see cref="SetVideoStreamPaused"/>(false).</summary>
    void BeginVideoStream(int sampleRate, int channels);

    /// <summary>Queues whole frames after those already queued, as many as fit now, and returns the values taken
    /// (0 when full or no stream is open). Never waits: the player keeps the rest for a later frame.</summary>
    int WriteVideoSamples(ReadOnlySpan<float> interleaved);

    /// <summary>Seconds of sound written and not yet heard (including what a device holds); the player keeps a
    /// fraction of a second queued.</summary>
    double videoBufferedSeconds { get; }

    /// <summary>Seconds of sound actually played since <see cref="BeginVideoStream"/>: the playback clock. It stops
    /// when the queue runs dry.</summary>
    double videoPlayedSeconds { get; }

    void SetVideoStreamPaused(bool paused);

    /// <summary>Called once per frame while the stream plays, with the frame's duration, before the player reads
    /// <see cref="videoPlayedSeconds"/>: the output plays (or, without a device, consumes) what is due.</summary>
    void UpdateVideoStream(float deltaSeconds);

    /// <summary>Ends the stream and drops what is queued.</summary>
    void EndVideoStream();
}
