using Relief.Engine.Core;

namespace Relief.Engine.Media;

/// <summary>
/// Plays a <see cref="clip"/>, or a <see cref="IPcmStream"/> given to <see cref="PlayStream"/>. <see cref="time"/>
/// is the sound's own clock: the position of what has been heard, advanced by the device as it consumes sound,
/// or by the frame clock without a device. Play after Pause resumes; Play while playing starts again from the start.
/// It is also the sound output of a <see cref="VideoPlayer"/> (AudioSource.Video.cs).
/// </summary>
public sealed partial class AudioSource : Behaviour, IPcmFeed
{
    private AudioClip? _clip;
    private IPcmStream? _stream;
    private IAudioVoice? _voice;
    private (int channels, int frequency) _voiceFormat;
    private float _volume = 1f;
    private bool _mute;
    private bool _started;
    private bool _paused;

    // Frames: where the play head was put, how many were heard since, how many were handed to the voice since.
    private long _seekFrame;
    private long _heardFrames;
    private long _fedFrames;

    [SerializeField] public bool playOnAwake;
    [SerializeField] public bool loop;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            EndVideoDrive();
            Stop();
            _clip = value;
            _stream = null;
        }
    }

    /// <summary>The streaming source being played, if any.</summary>
    public IPcmStream? stream => _stream;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Mathf.Clamp01(value);
            ApplyVolume();
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    public bool isPlaying => _started && !_paused;

    private int Frequency => _stream?.frequency ?? _clip?.frequency ?? 0;
    private int Channels => _stream?.channels ?? _clip?.channels ?? 0;
    private long ClipFrames => _clip?.samples ?? 0;

    /// <summary>Seconds into the sound (the clock of what has been heard). Setting it seeks.</summary>
    public float time
    {
        get => Frequency == 0 ? 0f : (float)((double)timeSamples / Frequency);
        set => timeSamples = Frequency == 0 ? 0 : (int)Math.Round(Math.Max(0f, value) * (double)Frequency);
    }

    public int timeSamples
    {
        get
        {
            var at = _seekFrame + _heardFrames;
            if (_stream is null && ClipFrames > 0 && loop) at %= ClipFrames;
            return (int)Math.Min(at, int.MaxValue);
        }
        set
        {
            long target = Math.Max(0, value);
            if (_stream is null) target = ClipFrames == 0 ? 0 : Math.Min(target, ClipFrames - 1);
            _seekFrame = target;
            _heardFrames = 0;
            _fedFrames = 0;
            _voice?.Flush();
        }
    }

    long IPcmFeed.pendingFrames => _fedFrames - _heardFrames;

    public void Play()
    {
        if (!CanPlay()) return;
        if (_paused)
        {
            UnPause();
            return;
        }
        if (_started) timeSamples = 0;
        StartVoice();
    }

    /// <summary>Plays sound that arrives while it plays; <see cref="time"/> then counts the stream's heard seconds.</summary>
    public void PlayStream(IPcmStream pcm, float startSeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        EndVideoDrive();
        Stop();
        _clip = null;
        _stream = pcm;
        if (!CanPlay()) return;
        _seekFrame = (long)Math.Round(Math.Max(0f, startSeconds) * (double)pcm.frequency);
        StartVoice();
    }

    public void Pause()
    {
        if (!_started || _paused) return;
        _paused = true;
        _voice?.Pause();
    }

    public void UnPause()
    {
        if (!_started || !_paused) return;
        _paused = false;
        if (isActiveAndEnabled) _voice?.Play();
    }

    /// <summary>Stops and puts the play head back at the start.</summary>
    public void Stop()
    {
        var wasStarted = _started;
        _started = false;
        _paused = false;
        _seekFrame = 0;
        _heardFrames = 0;
        _fedFrames = 0;
        _voice?.Flush();
        if (wasStarted && EngineContext.HasCurrent) AudioService.Current.Unregister(this);
    }

    private bool CanPlay()
    {
        // A video keeps its clock even through a disabled source (UpdateVideoStream plays it silently).
        if (_videoDriven) return true;
        if (_stream is null && (_clip is null || !Object.Exists(_clip) || _clip.loadState != AudioDataLoadState.Loaded))
            return false;
        if (isActiveAndEnabled) return true;
        Debug.LogWarning("Can not play a disabled audio source");
        return false;
    }

    private void StartVoice()
    {
        var format = (Channels, Frequency);
        if (_voice is null || _voiceFormat != format)
        {
            _voice?.Dispose();
            _voice = AudioService.Current.Backend.CreateVoice(format.Channels, format.Frequency);
            _voiceFormat = format;
        }
        ApplyVolume();
        _started = true;
        _paused = false;
        _voice.Flush();
        _fedFrames = _heardFrames;
        _voice.Play();
        // A video's stream is advanced by its player (UpdateVideoStream), so pictures and sound share one step.
        if (!_videoDriven) AudioService.Current.Register(this);
    }

    private void ApplyVolume()
    {
        if (_voice is not null) _voice.volume = _mute ? 0f : _volume;
    }

    internal void Advance(float frameSeconds)
    {
        if (!isPlaying || _voice is null) return;
        if (_clip is not null && !Object.Exists(_clip))
        {
            Stop();
            return;
        }
        _heardFrames += Math.Min(_voice.Update(this, frameSeconds), _fedFrames - _heardFrames);
        if (_stream is not null)
        {
            if (_stream.endOfStream && _fedFrames == _heardFrames) Stop();
        }
        else if (!loop && _seekFrame + _heardFrames >= ClipFrames) Stop();
    }

    int IPcmFeed.Read(Span<float> destination)
    {
        var channels = Channels;
        if (channels == 0) return 0;
        if (_stream is not null)
        {
            var got = _stream.Read(destination);
            _fedFrames += got / channels;
            return got;
        }
        var data = _clip!.Interleaved;
        var total = ClipFrames;
        if (total == 0) return 0;
        var written = 0;
        while (written + channels <= destination.Length)
        {
            var at = _seekFrame + _fedFrames;
            if (loop) at %= total;
            else if (at >= total) break;
            var frames = (int)Math.Min(total - at, (destination.Length - written) / channels);
            data.Slice((int)(at * channels), frames * channels).CopyTo(destination[written..]);
            written += frames * channels;
            _fedFrames += frames;
        }
        return written;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_videoDriven)
        {
            ResumeVideoVoice();
            return;
        }
        if (playOnAwake && !_started) Play();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_videoDriven)
        {
            _voice?.Pause();
            return;
        }
        Stop();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EndVideoDrive();
        Stop();
        _voice?.Dispose();
        _voice = null;
        _videoPcm?.Dispose();
        _videoPcm = null;
    }
}
