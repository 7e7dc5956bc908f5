using Relief.Engine.Core;
using Relief.Engine.Media.Decoding;
using Relief.Engine.Rendering;

namespace Relief.Engine.Media;

/// <summary>
/// Plays a video from a file or an http(s) address into <see cref="texture"/>, with its sound sent to a target
/// output. Our video decoder program (pictures) and ffmpeg (sound) read and decode in child processes; a broken, hostile or unreachable
/// video gives a logged error and <see cref="errorReceived"/>, never an exception. Events are raised on the main
/// thread, during the player's update. Changing the source stops the player; sound settings apply at the next
/// preparation. Disabling the component stops it; destroying it ends every decoder it started.
/// </summary>
public sealed partial class VideoPlayer : Behaviour
{
    public delegate void EventHandler(VideoPlayer source);
    public delegate void ErrorEventHandler(VideoPlayer source, string message);
    public delegate void FrameReadyEventHandler(VideoPlayer source, long frameIdx);

    /// <summary>Start playing when the component starts (with a source set).</summary>
    public bool playOnAwake = true;

    /// <summary>When playing is asked before the video is ready: true starts the clock on the first picture,
    /// false counts the waiting time as played (pictures due meanwhile are skipped).</summary>
    public bool waitForFirstFrame = true;

    /// <summary>Drop pictures that are late so the video keeps time; false shows every picture, slowing down if need be.</summary>
    public bool skipOnDrop = true;

    public bool isLooping;

    public VideoAudioOutputMode audioOutputMode = VideoAudioOutputMode.AudioSource;

    private VideoSource _source = VideoSource.VideoClip;
    private string _url = "";
    private VideoClip? _clip;
    private bool _trackEnabled = true;
    private IVideoAudioOutput? _target;

    public event EventHandler? prepareCompleted;
    public event EventHandler? loopPointReached;
    public event EventHandler? started;
    public event EventHandler? seekCompleted;
    public event ErrorEventHandler? errorReceived;

    public VideoSource source
    {
        get => _source;
        set
        {
            if (_source == value) return;
            Stop();
            _source = value;
        }
    }

    public string url
    {
        get => _url;
        set
        {
            value ??= "";
            if (_url == value) return;
            Stop();
            _url = value;
        }
    }

    public VideoClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>
    /// The picture being shown, updated in place; null until a video was prepared. Any material samples it as an
    /// RGBA texture: the decoder's YUV pictures are converted on the GPU into its device copy (on the CPU only
    /// when its pixels are read).
    /// </summary>
    public Texture2D? texture { get; private set; }

    public bool isPrepared => _state is State.Ready;
    public bool isPlaying => _state is State.Ready && _playing;
    public bool isPaused => _state is State.Ready && !_playing;

    /// <summary>The frame shown, counted from 0; setting it seeks (the player stays paused if it was). -1 before
    /// anything is shown.</summary>
    public long frame
    {
        get => _seekTarget ?? _shownFrame;
        set => Seek(value);
    }

    public ulong frameCount => _info is null ? 0UL : (ulong)_info.FrameCount;
    public float frameRate => _info is null ? 0f : (float)_info.FrameRate;
    public uint width => _info is null ? 0u : (uint)_info.Width;
    public uint height => _info is null ? 0u : (uint)_info.Height;

    /// <summary>Seconds into the video of the frame shown.</summary>
    public double time => _info is null || frame < 0 ? 0 : frame / _info.FrameRate;

    /// <summary>Length of the video in seconds.</summary>
    public double length => _info is null ? 0 : _info.FrameCount / _info.FrameRate;

    /// <summary>Only track 0 (the video's first sound track) is played.</summary>
    public ushort controlledAudioTrackCount => 1;

    public void EnableAudioTrack(ushort trackIndex, bool enabled)
    {
        if (trackIndex == 0) _trackEnabled = enabled;
    }

    public bool IsAudioTrackEnabled(ushort trackIndex) => trackIndex == 0 && _trackEnabled;

    /// <summary>Sends the sound of <paramref name="trackIndex"/> to <paramref name="output"/> (an audio source).</summary>
    public void SetTargetAudioSource(ushort trackIndex, IVideoAudioOutput? output)
    {
        if (trackIndex != 0) return;
        if (ReferenceEquals(_target, output)) return;
        if (_run is not null && _soundActive) _target?.EndVideoStream();
        _target = output;
        if (_run is not null && _soundActive) RestartSoundAtShownFrame();
    }

    public IVideoAudioOutput? GetTargetAudioSource(ushort trackIndex) => trackIndex == 0 ? _target : null;
}
