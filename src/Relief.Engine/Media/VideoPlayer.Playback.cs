using Relief.Engine.Core;
using Relief.Engine.Media.Decoding;
using Relief.Engine.Rendering;

namespace Relief.Engine.Media;

public sealed partial class VideoPlayer
{
    private enum State
    {
        Idle,
        Probing,
        FirstFrame,
        Ready,
    }

    // Sound kept queued in the output ahead of what is heard: more than a device takes in one go (Raylib holds two
    // buffers of about 85 ms), so a device refill never finds the queue short and pads it with silence.
    private const double SoundAheadSeconds = 0.5;

    private State _state;
    private bool _playing;
    private bool _playWhenReady;
    private bool _ended;
    private VideoFrameDecoder? _opening;
    private MediaInput? _input;
    private VideoInfo? _info;
    private PlaybackRun? _run;
    private FrameScheduler? _scheduler;
    private DecodedFrame? _shownBuffer;
    // Kept for the player's life: the decoders of every pass, loop and seek fill the same buffers. Two passes decode
    // at once at a loop point, plus the frame shown and the one taken.
    private readonly Recycler<DecodedFrame> _frames = new(2 * VideoFrameDecoder.QueueCapacity + 2);
    private readonly Recycler<AudioChunk> _chunks = new(2 * AudioSampleDecoder.QueueCapacity + 2);
    private bool _soundActive;
    private long _shownFrame = -1;
    private long? _seekTarget;
    private long _startFrame;
    private double _waitedSeconds;

    protected override void Start()
    {
        if (playOnAwake && !string.IsNullOrWhiteSpace(SourceAddress)) Play();
    }

    // Disabling stops the player; one that plays on its own starts again when it is enabled again (its object shown
    // after being hidden), as it did at its start.
    protected override void OnEnable()
    {
        if (Started && playOnAwake && !string.IsNullOrWhiteSpace(SourceAddress)) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Release();
        if (texture is not null) Destroy(texture);
    }

    protected internal override void ReleaseResources() => Release();

    private string? SourceAddress => _source == VideoSource.Url ? _url : _clip?.originalPath;

    /// <summary>Starts reading the video: its size, rate, length and first picture. Raises
    /// <see cref="prepareCompleted"/> when ready, <see cref="errorReceived"/> when it cannot be played.</summary>
    public void Prepare()
    {
        if (_state != State.Idle) return;
        MediaInput input;
        try
        {
            input = MediaInput.Resolve(SourceAddress);
        }
        catch (MediaException e)
        {
            Fail(e.Message);
            return;
        }
        _input = input;
        _ended = false;
        // The first pass describes the video and goes on decoding from where playing will start.
        _opening = new VideoFrameDecoder(input, null, (int)Math.Max(0, _startFrame), 0, _frames);
        _state = State.Probing;
    }

    /// <summary>Plays from the frame shown (from the start after the end); prepares first if need be.</summary>
    public void Play()
    {
        if (_state == State.Ready)
        {
            if (_playing) return;
            // A seek after the end clears _ended, so Play then goes on from the sought frame
            // instead of frame 0.
            if (_ended) RestartRun(0);
            BeginPlaying();
            return;
        }
        // Until the state is Ready this only records the wish; AwaitFirstFrame acts on it.
        _playWhenReady = true;
        _waitedSeconds = 0;
        Prepare();
    }

    public void Pause()
    {
        _playWhenReady = false;
        // Pausing an idle player still prepares it, so that its first picture gets shown.
        if (_state == State.Idle) Prepare();
        if (_state != State.Ready || !_playing) return;
        _playing = false;
        if (_soundActive) _target?.SetVideoStreamPaused(true);
    }

    /// <summary>Stops playing and ends the decoders; the next Play prepares again, from the start.</summary>
    public void Stop()
    {
        _playWhenReady = false;
        _startFrame = 0;
        Release();
    }

    private void Release()
    {
        _opening?.Dispose();
        _opening = null;
        EndRun();
        _state = State.Idle;
        _playing = false;
        _seekTarget = null;
        _shownFrame = -1;
    }

    private void EndRun()
    {
        // Must come before the flag is cleared: the flag tells whether this run opened a stream on
        // the target.
        if (_soundActive) _target?.EndVideoStream();
        _soundActive = false;
        _run?.Dispose();
        _run = null;
        _shownBuffer = null;
    }

    private void Seek(long target)
    {
        if (_info is null || _state is State.Idle or State.Probing)
        {
            _startFrame = Math.Max(0, target);
            return;
        }
        // With 100 frames, a seek to 250 lands on 99 and one to -5 on 0.
        var clamped = Math.Clamp(target, 0, _info.FrameCount - 1);
        _seekTarget = clamped;
        RestartRun(clamped);
    }

    private void RestartSoundAtShownFrame()
    {
        // A PlaybackRun settles in its constructor whether it decodes sound, so a change of sound
        // needs new decoders.
        if (_state == State.Ready) RestartRun(Math.Max(0, frame));
    }

    /// <summary>New decoders from <paramref name="startFrame"/>; the play state is kept.</summary>
    private void RestartRun(long startFrame)
    {
        EndRun();
        _ended = false;
        StartRun((int)startFrame);
        // BeginVideoStream leaves the new stream paused, so a run restarted during playback has to
        // resume it.
        if (_playing && _soundActive) _target!.SetVideoStreamPaused(false);
    }

    private void StartRun(int startFrame, VideoFrameDecoder? opening = null)
    {
        _soundActive = audioOutputMode == VideoAudioOutputMode.AudioSource && _trackEnabled && _target is not null &&
                       _info!.HasAudio;
        _run = new PlaybackRun(_input!, _info!, startFrame, _soundActive, _frames, _chunks, opening);
        _scheduler = new FrameScheduler(_info!.FrameSeconds) { SkipOnDrop = skipOnDrop };
        if (_soundActive) _target!.BeginVideoStream(AudioSampleDecoder.SampleRate, AudioSampleDecoder.Channels);
    }

    private void BeginPlaying()
    {
        _playing = true;
        if (_soundActive) _target?.SetVideoStreamPaused(false);
        Raise(started);
    }

    protected override void Update()
    {
        try
        {
            Advance(Time.deltaTime);
        }
        catch (Exception e) when (e is MediaException or IOException or InvalidOperationException)
        {
            Fail(e.Message);
        }
    }

    private void Advance(float deltaSeconds)
    {
        // Not part of the else chain below: a probe that finishes here moves the state to
        // FirstFrame, and the same update goes on to look for a picture.
        if (_state == State.Probing) FinishProbe();
        if (_state == State.FirstFrame) AwaitFirstFrame(deltaSeconds);
        else if (_state == State.Ready && _run is not null) Present(deltaSeconds);
    }

    private void FinishProbe()
    {
        var opening = _opening!;
        var probe = opening.Info;
        if (!probe.IsCompleted) return;
        if (probe.Exception?.GetBaseException() is { } error)
        {
            Fail(error is MediaException ? error.Message : $"cannot read {_input?.Target}: {error.Message}");
            return;
        }
        _opening = null;
        _info = probe.Result;
        if (texture is null) texture = new Texture2D(_info.Width, _info.Height) { name = "VideoTexture", keepPixels = true };
        else if (texture.width != _info.Width || texture.height != _info.Height)
            texture.Reinitialize(_info.Width, _info.Height);
        AttachTexture();
        var start = (int)Math.Clamp(_startFrame, 0, _info.FrameCount - 1);
        _startFrame = 0;
        StartRun(start, opening);
        _state = State.FirstFrame;
    }

    private void AwaitFirstFrame(float deltaSeconds)
    {
        // Counts only the wait for the first picture, not the probe before it.
        if (_playWhenReady && !waitForFirstFrame) _waitedSeconds += deltaSeconds;
        if (!_run!.TryPeek(out _))
        {
            // An empty queue is normal while the decoder is starting; it is a failure only once
            // the pass has ended.
            if (_run.PassDrained)
                Fail($"no picture could be decoded from {_input!.Target}: {_run.PassError ?? "empty video"}");
            return;
        }
        ShowNext(0);
        _state = State.Ready;
        Raise(prepareCompleted);
        // Checked again because a prepareCompleted handler may have called Play, Pause or Stop.
        if (!_playWhenReady || _state != State.Ready || _playing) return;
        _playWhenReady = false;
        BeginPlaying();
        // Steps over the time spent waiting: after 0.2 s the scheduler is moved on by 0.2 s. Not
        // done with sound, whose clock has only just started at 0.
        if (_waitedSeconds > 0 && !_soundActive) ShowNext(_waitedSeconds);
        _waitedSeconds = 0;
    }

    private void Present(float deltaSeconds)
    {
        var run = _run!;
        _scheduler!.SkipOnDrop = skipOnDrop;
        // Runs before FeedSound so that the sound of the next pass can follow the current one
        // within this update. It also disposes a prefetched pass when looping is switched off.
        run.PrefetchNextPass(isLooping);
        double? soundClock = null;
        if (_soundActive && _playing)
        {
            // Feeding comes first so the output has samples to play, and the update comes before
            // videoPlayedSeconds is read so the clock includes this frame.
            run.FeedSound(_target!, SoundAheadSeconds);
            _target!.UpdateVideoStream(deltaSeconds);
            // Once all sound is decoded and played, the output's clock stands still. The scheduler
            // then gets null, as for a silent video, so a sound track shorter than the pictures
            // doesn't hold them up.
            if (!run.SoundExhausted || _target.videoBufferedSeconds > 0) soundClock = _target.videoPlayedSeconds;
        }
        // Paused, only a seek's first picture is shown.
        ShowNext(_playing ? deltaSeconds : 0, soundClock);
        // Read again after ShowNext, since a seekCompleted handler may have paused or stopped the
        // player.
        if (!_playing) return;
        if (run.PassError is { } error)
        {
            Fail($"decoding {_input!.Target} stopped: {error}", keepPicture: true);
            return;
        }
        // An empty queue is not the end, as the last picture still has its time to be shown. From
        // frame 10 of 50 at 25 fps, PassEnd is 40 * 0.04 = 1.6 s; the small tolerance absorbs
        // rounding in the sums.
        if (!run.PassDrained || _scheduler.Clock < run.PassEnd - 1e-6) return;
        // The next pass starts on the timeline where this one ends, so the scheduler's clock runs
        // on without a reset.
        if (run.AdvancePass())
        {
            Raise(loopPointReached);
            return;
        }
        _playing = false;
        // The state stays Ready and the last picture stays up; Play sees this flag and restarts
        // from frame 0.
        _ended = true;
        if (_soundActive) _target?.SetVideoStreamPaused(true);
        Raise(loopPointReached);
    }

    private void ShowNext(double deltaSeconds, double? soundClock = null)
    {
        var next = _scheduler!.Step(deltaSeconds, soundClock, _run!);
        if (next is null) return;
        // The texture keeps the picture until the next one: only the one it let go of goes back to the decoder.
        texture!.SetPlanarPicture(next.Picture);
        if (_shownBuffer is not null) _run!.Recycle(_shownBuffer);
        _shownBuffer = next;
        _shownFrame = next.Index;
        if (_seekTarget is null) return;
        // Cleared before raising, so a handler can seek again without its new target being wiped.
        _seekTarget = null;
        Raise(seekCompleted);
    }

    private void Fail(string message, bool keepPicture = false)
    {
        // Release resets the shown frame to -1, so it is saved first for callers that keep the
        // picture. Releasing before errorReceived leaves the player Idle, so a handler can prepare
        // again.
        var shown = _shownFrame;
        Release();
        if (keepPicture) _shownFrame = shown;
        Debug.LogError($"VideoPlayer: {message}");
        if (errorReceived is null) return;
        try
        {
            errorReceived(this, message);
        }
        catch (Exception e)
        {
            Debug.LogException(e, "VideoPlayer.errorReceived");
        }
    }

    /// <summary>
    /// Logs what a handler throws. Otherwise an InvalidOperationException from a handler would
    /// reach the catch in Update and end playback as if decoding had failed.
    /// </summary>
    private void Raise(EventHandler? handler)
    {
        if (handler is null) return;
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e, "VideoPlayer event handler");
        }
    }

    /// <summary>Blocks until every decoder is full or finished. Only tests and benchmarks wait: the frame loop never does.</summary>
    internal bool WaitForDecoders(TimeSpan timeout)
    {
        if (_state == State.Probing && _opening is { } opening)
        {
            try
            {
                opening.Info.Wait(timeout);
            }
            catch (AggregateException)
            {
                // Reported by the next update.
            }
            return true;
        }
        return _run?.WaitForDecoders(timeout) ?? true;
    }

    /// <summary>Process ids of the decoders running now.</summary>
    internal IReadOnlyList<int> DecoderProcessIds => _run?.ProcessIds.ToArray() ?? [];
}
