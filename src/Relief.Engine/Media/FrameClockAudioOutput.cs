namespace Relief.Engine.Media;

/// <summary>
/// A sound output without a device: it "plays" the queued samples at the pace of the frame clock, so a video
/// with sound keeps the same timing headless as with speakers, including stalling when the queue runs dry.
/// It keeps the loudest sample played in the last frame (after the volume), for checks.
/// </summary>
public sealed class FrameClockAudioOutput : IVideoAudioOutput
{
    private readonly Queue<float[]> _queued = new();
    private int _headOffset;
    private long _queuedFrames;
    private long _playedFrames;
    private int _rate = 1;
    private int _channels = 1;
    private bool _paused = true;
    private bool _open;
    private float _volume = 1f;

    public float volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The loudest absolute sample played during the last update, volume applied.</summary>
    public float lastPeak { get; private set; }

    public bool isStreaming => _open && !_paused;

    public void BeginVideoStream(int sampleRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        Drop();
        _rate = sampleRate;
        _channels = channels;
        _playedFrames = 0;
        _paused = true;
        _open = true;
    }

    /// <summary>Takes everything: the queue has no bound, the player keeps it a fraction of a second long.</summary>
    public int WriteVideoSamples(ReadOnlySpan<float> interleaved)
    {
        if (!_open || interleaved.Length < _channels) return 0;
        var usable = interleaved.Length - interleaved.Length % _channels;
        _queued.Enqueue(interleaved[..usable].ToArray());
        _queuedFrames += usable / _channels;
        return usable;
    }

    public double videoBufferedSeconds => (double)_queuedFrames / _rate;
    public double videoPlayedSeconds => (double)_playedFrames / _rate;

    public void SetVideoStreamPaused(bool paused) => _paused = paused;

    public void UpdateVideoStream(float deltaSeconds)
    {
        lastPeak = 0f;
        if (!_open || _paused || deltaSeconds <= 0f) return;
        var want = (long)Math.Round(deltaSeconds * _rate);
        var peak = 0f;
        while (want > 0 && _queued.TryPeek(out var head))
        {
            var framesLeft = (head.Length - _headOffset) / _channels;
            var take = (int)Math.Min(framesLeft, want);
            var span = head.AsSpan(_headOffset, take * _channels);
            foreach (var s in span) peak = Math.Max(peak, Math.Abs(s));
            _headOffset += take * _channels;
            want -= take;
            _queuedFrames -= take;
            _playedFrames += take;
            if (_headOffset < head.Length) continue;
            _queued.Dequeue();
            _headOffset = 0;
        }
        lastPeak = peak * _volume;
    }

    public void EndVideoStream()
    {
        Drop();
        _open = false;
        _paused = true;
    }

    private void Drop()
    {
        _queued.Clear();
        _headOffset = 0;
        _queuedFrames = 0;
    }
}
