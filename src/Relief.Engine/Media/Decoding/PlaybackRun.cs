namespace Relief.Engine.Media.Decoding;

/// <summary>
/// The decoders of one continuous playback from a start frame: the pass being shown and, when looping, the next
/// pass, started as soon as the current one has decoded its last picture so the loop joins without a gap. Sound
/// passes are sample-exact to their picture passes, so the timeline stays one clock across loops.
/// </summary>
internal sealed class PlaybackRun : IFrameSource, IDisposable
{
    private readonly MediaInput _input;
    private readonly VideoInfo _info;
    private readonly bool _withSound;
    private readonly Recycler<DecodedFrame> _frames;
    private readonly Recycler<AudioChunk> _chunks;
    private VideoFrameDecoder _video;
    private VideoFrameDecoder? _nextVideo;
    private AudioSampleDecoder? _audio;
    private AudioSampleDecoder? _nextAudio;
    private AudioChunk? _pendingChunk;
    private int _pendingOffset;
    private double _audioPassEnd;

    /// <summary>A playback from <paramref name="startFrame"/>; <paramref name="opening"/>, when it starts there, is
    /// the pass that described the video, already decoding, and becomes the first pass. Every pass fills the player's
    /// recycled frames and chunks.</summary>
    public PlaybackRun(MediaInput input, VideoInfo info, int startFrame, bool withSound, Recycler<DecodedFrame> frames,
        Recycler<AudioChunk> chunks, VideoFrameDecoder? opening = null)
    {
        _input = input;
        _info = info;
        _withSound = withSound;
        _frames = frames;
        _chunks = chunks;
        if (opening is not null && opening.StartFrame != startFrame)
        {
            opening.Dispose();
            opening = null;
        }
        _video = opening ?? new VideoFrameDecoder(input, info, startFrame, 0, frames);
        if (!withSound) return;
        _audioPassEnd = _video.TimelineEnd;
        _audio = new AudioSampleDecoder(input, startFrame * info.FrameSeconds, SampleFrames(0, _audioPassEnd), chunks);
    }

    public bool HasSound => _withSound;

    /// <summary>End of the pass being shown, on the timeline.</summary>
    public double PassEnd => _video.TimelineEnd;

    /// <summary>The pass being shown decoded everything it will and all of it was taken.</summary>
    public bool PassDrained => _video.Finished && _video.Count == 0;

    /// <summary>The error that ended the pass being shown early, once its pictures are all taken.</summary>
    public string? PassError => PassDrained ? _video.Error : null;

    /// <summary>The pass decoded no picture at all and ended.</summary>
    public bool PassEmpty(DecodedFrame? shown) => PassDrained && shown is null;

    public bool HasNextPass => _nextVideo is not null;

    /// <summary>Starts the next passes once the current ones are fully decoded (only while looping).</summary>
    public void PrefetchNextPass(bool looping)
    {
        if (!looping)
        {
            DisposeNext();
            return;
        }
        if (_nextVideo is null && _video.Finished && _video.Error is null)
            _nextVideo = new VideoFrameDecoder(_input, _info, 0, _video.TimelineEnd, _frames);
        if (_withSound && _nextAudio is null && _audio is { Finished: true })
        {
            var start = _audioPassEnd;
            _nextAudio = new AudioSampleDecoder(_input, 0, SampleFrames(start, start + _info.FrameCount * _info.FrameSeconds), _chunks);
        }
    }

    /// <summary>Makes the next pass the current one (the loop point).</summary>
    public bool AdvancePass()
    {
        if (_nextVideo is null) return false;
        _video.Dispose();
        _video = _nextVideo;
        _nextVideo = null;
        return true;
    }

    /// <summary>Moves decoded sound into <paramref name="output"/> until it holds <paramref name="aheadSeconds"/>.</summary>
    public void FeedSound(IVideoAudioOutput output, double aheadSeconds)
    {
        while (output.videoBufferedSeconds < aheadSeconds)
        {
            if (_pendingChunk is null)
            {
                if (!TryTakeChunk(out _pendingChunk)) return;
                _pendingOffset = 0;
            }
            var values = _pendingChunk!.Frames * AudioSampleDecoder.Channels;
            _pendingOffset += output.WriteVideoSamples(_pendingChunk.Samples.AsSpan(_pendingOffset, values - _pendingOffset));
            // A full output keeps the rest of the chunk for a later frame.
            if (_pendingOffset < values) return;
            _chunks.Return(_pendingChunk);
            _pendingChunk = null;
        }
    }

    /// <summary>No more sound will come: every sound pass is decoded and handed over.</summary>
    public bool SoundExhausted => _pendingChunk is null && (_audio is null || (_audio.Finished && _audio.Count == 0 && _nextAudio is null));

    private bool TryTakeChunk(out AudioChunk? chunk)
    {
        chunk = null;
        if (_audio is null) return false;
        if (_audio.TryTake(out var c))
        {
            chunk = c;
            return true;
        }
        if (!_audio.Finished || _nextAudio is null) return false;
        _audio.Dispose();
        _audio = _nextAudio;
        _nextAudio = null;
        _audioPassEnd += _info.FrameCount * _info.FrameSeconds;
        return TryTakeChunk(out chunk);
    }

    public bool TryPeek(out DecodedFrame frame)
    {
        if (_video.TryPeek(out frame)) return true;
        return _video.Finished && _nextVideo is not null && _nextVideo.TryPeek(out frame);
    }

    public bool TryTake(out DecodedFrame frame)
    {
        if (_video.TryTake(out frame)) return true;
        return _video.Finished && _nextVideo is not null && _nextVideo.TryTake(out frame);
    }

    public void Recycle(DecodedFrame frame) => _frames.Return(frame);

    public double? HoldTime(double expected)
    {
        if (!_video.Finished) return Math.Max(expected, _video.DecodedUntil);
        if (_nextVideo is { Finished: false } next) return Math.Max(expected, next.DecodedUntil);
        return null;
    }

    /// <summary>Waits until every running decoder is full or finished (tests and benchmarks only).</summary>
    public bool WaitForDecoders(TimeSpan timeout)
    {
        var ok = _video.WaitUntilFilled(timeout);
        if (_nextVideo is not null) ok &= _nextVideo.WaitUntilFilled(timeout);
        if (_audio is not null) ok &= _audio.WaitUntilFilled(timeout);
        if (_nextAudio is not null) ok &= _nextAudio.WaitUntilFilled(timeout);
        return ok;
    }

    /// <summary>Process ids of the decoders running now.</summary>
    public IEnumerable<int> ProcessIds =>
        new int?[] { _video.ProcessId, _nextVideo?.ProcessId, _audio?.ProcessId, _nextAudio?.ProcessId }
            .Where(id => id is not null).Select(id => id!.Value);

    private long SampleFrames(double from, double to) =>
        (long)Math.Round(to * AudioSampleDecoder.SampleRate) - (long)Math.Round(from * AudioSampleDecoder.SampleRate);

    private void DisposeNext()
    {
        _nextVideo?.Dispose();
        _nextVideo = null;
        _nextAudio?.Dispose();
        _nextAudio = null;
    }

    public void Dispose()
    {
        _video.Dispose();
        _audio?.Dispose();
        _audio = null;
        DisposeNext();
    }
}
