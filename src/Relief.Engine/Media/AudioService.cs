using Relief.Engine.Core;

namespace Relief.Engine.Media;

/// <summary>The sound output of one world: its backend and the sources playing, advanced at the start of each frame.</summary>
internal sealed class AudioService : IDisposable
{
    private readonly EngineContext _ctx;
    private readonly List<AudioSource> _playing = new();
    private IAudioBackend? _backend;

    private AudioService(EngineContext ctx)
    {
        _ctx = ctx;
        ctx.AddFrameHook(FramePhase.BeginFrame, Update);
    }

    public static AudioService Current => EngineContext.Current.Service(static c => new AudioService(c));

    public IAudioBackend Backend => _backend ??= Relief.Engine.Backend.AudioBackends.Open(_ctx);

    /// <summary>Replaces the backend (before any sound plays); tests and tools use it.</summary>
    public void UseBackend(IAudioBackend backend)
    {
        _backend?.Dispose();
        _backend = backend;
    }

    public void Register(AudioSource s)
    {
        if (!_playing.Contains(s)) _playing.Add(s);
    }

    public void Unregister(AudioSource s) => _playing.Remove(s);

    private void Update()
    {
        var seconds = _ctx.Time.UnscaledDeltaTime;
        foreach (var s in _playing.ToArray()) s.Advance(seconds);
    }

    public void Dispose()
    {
        _playing.Clear();
        _backend?.Dispose();
        _backend = null;
    }
}
