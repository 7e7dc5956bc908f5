namespace Relief.Engine.Media;

/// <summary>
/// The sound of a video played through this source: the player writes into a <see cref="PcmBuffer"/> the source
/// streams from, and advances it once per frame; the seconds heard are the player's clock. The player writes from
/// the main thread, so writes use <see cref="PcmBuffer.TryWrite"/> and never wait; what does not fit stays with the
/// player. A disabled source keeps consuming the sound silently on the frame clock, so the picture goes on.
/// </summary>
public sealed partial class AudioSource : IVideoAudioOutput
{
    // Comfortably more than the player keeps queued (half a second) plus one chunk of its decoder.
    private const float VideoBufferSeconds = 2f;
    private PcmBuffer? _videoPcm;
    private bool _videoDriven;
    private double _videoCarry;
    private float[] _videoScratch = [];

    private bool VideoStreamOpen => _videoDriven && _videoPcm is not null && ReferenceEquals(_stream, _videoPcm);

    public void BeginVideoStream(int sampleRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        if (_videoPcm is null || _videoPcm.frequency != sampleRate || _videoPcm.channels != channels)
        {
            _videoPcm?.Dispose();
            _videoPcm = new PcmBuffer(channels, sampleRate, VideoBufferSeconds);
        }
        else _videoPcm.Clear();
        Stop();
        _clip = null;
        _stream = _videoPcm;
        _videoDriven = true;
        _videoCarry = 0;
        StartVoice();
        Pause();
    }

    public int WriteVideoSamples(ReadOnlySpan<float> interleaved) =>
        VideoStreamOpen ? _videoPcm!.TryWrite(interleaved) : 0;

    public double videoBufferedSeconds =>
        VideoStreamOpen ? _videoPcm!.bufferedSeconds + (double)(_fedFrames - _heardFrames) / _videoPcm.frequency : 0;

    public double videoPlayedSeconds => VideoStreamOpen ? (double)_heardFrames / _videoPcm!.frequency : 0;

    public void SetVideoStreamPaused(bool paused)
    {
        if (!VideoStreamOpen) return;
        if (paused) Pause();
        else UnPause();
    }

    public void UpdateVideoStream(float deltaSeconds)
    {
        if (!VideoStreamOpen || !isPlaying) return;
        if (isActiveAndEnabled)
        {
            Advance(deltaSeconds);
            return;
        }
        var exact = deltaSeconds * (double)_videoPcm!.frequency + _videoCarry;
        var due = (int)Math.Floor(exact);
        _videoCarry = exact - due;
        var pending = (int)Math.Min(due, _fedFrames - _heardFrames);
        _heardFrames += pending;
        var fromBuffer = DiscardVideo(due - pending);
        _fedFrames += fromBuffer;
        _heardFrames += fromBuffer;
    }

    /// <summary>Back from disabled: what the device still held was consumed silently meanwhile.</summary>
    private void ResumeVideoVoice()
    {
        if (_voice is null || !isPlaying) return;
        _voice.Flush();
        _fedFrames = _heardFrames;
        _voice.Play();
    }

    public void EndVideoStream()
    {
        if (!VideoStreamOpen) return;
        EndVideoDrive();
        Stop();
        _stream = null;
    }

    /// <summary>The source is given to other sound: the video's stream is closed.</summary>
    private void EndVideoDrive()
    {
        if (!_videoDriven) return;
        _videoDriven = false;
        _videoPcm?.Clear();
    }

    private int DiscardVideo(int frames)
    {
        if (frames <= 0) return 0;
        var values = frames * _videoPcm!.channels;
        if (_videoScratch.Length < values) _videoScratch = new float[values];
        return _videoPcm.Read(_videoScratch.AsSpan(0, values)) / _videoPcm.channels;
    }
}
