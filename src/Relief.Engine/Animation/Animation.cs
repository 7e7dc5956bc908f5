using Relief.Engine.Core;

namespace Relief.Engine.Animation;

/// <summary>
/// Plays a model's named clips on the frame clock: the default clip starts by itself when
/// <see cref="playAutomatically"/> is set, a looping clip wraps, a clip played once stops on its last pose. A state's
/// speed scales its time (0 holds the pose). Sampling happens in Update, so renderers that pose a skin in LateUpdate
/// see this frame's pose.
/// </summary>
public sealed class Animation : Behaviour
{
    [SerializeField] private AnimationClip? _clip;
    [SerializeField] private List<AnimationClip> _clips = [];
    [SerializeField] private List<string> _names = [];
    private Dictionary<string, AnimationState>? _states;

    public bool playAutomatically = true;

    /// <summary>The default clip.</summary>
    public AnimationClip? clip
    {
        get => _clip;
        set => _clip = value;
    }

    public int GetClipCount() => _clips.Count;

    public void AddClip(AnimationClip newClip, string newName)
    {
        ArgumentNullException.ThrowIfNull(newClip);
        var i = _names.IndexOf(newName);
        if (i >= 0) _clips[i] = newClip;
        else
        {
            _clips.Add(newClip);
            _names.Add(newName);
        }
        _states = null;
    }

    /// <summary>The state of the clip added under <paramref name="clipName"/>, or null.</summary>
    public AnimationState? this[string clipName] => States.GetValueOrDefault(clipName);

    public IEnumerable<AnimationState> states => States.Values;

    public bool isPlaying => States.Values.Any(s => s.enabled);

    public bool IsPlaying(string clipName) => this[clipName]?.enabled == true;

    /// <summary>Plays the default clip from where its state stands; false without one.</summary>
    public bool Play() => _clip is not null && Play(NameOf(_clip));

    /// <summary>Plays the named clip alone; false when there is no such clip.</summary>
    public bool Play(string clipName)
    {
        if (this[clipName] is not { } state) return false;
        foreach (var s in States.Values)
            if (!ReferenceEquals(s, state)) s.enabled = false;
        if (!state.enabled && state.wrapMode != WrapMode.Loop && state.time >= state.length) state.time = 0f;
        state.enabled = true;
        Sample(state);
        return true;
    }

    public void Stop()
    {
        foreach (var s in States.Values)
        {
            s.enabled = false;
            s.time = 0f;
        }
    }

    /// <summary>Poses the model at the default clip's current time without playing it.</summary>
    public void Sample()
    {
        if (_clip is not null && this[NameOf(_clip)] is { } s) Sample(s);
    }

    protected override void Start()
    {
        base.Start();
        if (playAutomatically) Play();
    }

    protected override void Update()
    {
        base.Update();
        foreach (var s in States.Values)
        {
            if (!s.enabled) continue;
            s.time += Time.deltaTime * s.speed;
            if (s.wrapMode == WrapMode.Loop && s.length > 0f)
            {
                s.time %= s.length;
                if (s.time < 0f) s.time += s.length;
            }
            else if (s.time >= s.length && s.wrapMode != WrapMode.ClampForever)
            {
                s.time = s.length;
                Sample(s);
                s.enabled = false;
                continue;
            }
            Sample(s);
        }
    }

    private void Sample(AnimationState s) => s.clip.SampleAnimation(transform, s.time);

    private string NameOf(AnimationClip c)
    {
        var i = _clips.IndexOf(c);
        return i >= 0 ? _names[i] : c.name;
    }

    private Dictionary<string, AnimationState> States
    {
        get
        {
            if (_states is not null) return _states;
            _states = new Dictionary<string, AnimationState>();
            for (var i = 0; i < _clips.Count; i++)
                if (Exists(_clips[i])) _states[_names[i]] = new AnimationState(_names[i], _clips[i]!) { wrapMode = _clips[i]!.wrapMode };
            return _states;
        }
    }
}
