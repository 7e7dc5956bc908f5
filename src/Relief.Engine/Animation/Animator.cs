using Relief.Engine.Core;

namespace Relief.Engine.Animation;

/// <summary>
/// A small state machine that animates its object: named bool parameters, states that each play clips (tweens or
/// picture frames), and transitions between states guarded by parameter values. Once per frame, in Update, the
/// first transition whose conditions hold is taken (transitions are tried in the order they were added; one per
/// frame): the current state's clips stop where they are and the new state's clips start. The first state added is
/// the entry state, entered when the animator first updates.
/// </summary>
public sealed class Animator : Behaviour
{
    [SerializeField] private List<string> _parameterNames = [];
    [SerializeField] private List<bool> _parameterValues = [];
    [SerializeField] private List<AnimatorState> _states = [];
    [SerializeField] private List<AnimatorTransition> _transitions = [];

    private AnimatorState? _current;
    private float _enteredAt;
    private readonly List<IClipPlayback> _playing = [];
    private readonly HashSet<string> _unknownReported = [];

    /// <summary>The current state's name; empty before the first update.</summary>
    public string currentState => _current?.name ?? "";

    /// <summary>Seconds since the current state was entered.</summary>
    public float stateTime => _current is null ? 0f : Time.time - _enteredAt;

    public IReadOnlyList<AnimatorState> states => _states;

    public void AddParameter(string name, bool value = false)
    {
        if (_parameterNames.Contains(name)) throw new ArgumentException($"the animator already has a parameter '{name}'");
        _parameterNames.Add(name);
        _parameterValues.Add(value);
    }

    public AnimatorState AddState(string name, params AnimatorClip[] clips)
    {
        if (_states.Any(s => s.name == name)) throw new ArgumentException($"the animator already has a state '{name}'");
        var state = new AnimatorState(name, clips);
        _states.Add(state);
        return state;
    }

    public void AddTransition(string? from, string to, params (string parameter, bool value)[] conditions)
    {
        if (from is not null && StateNamed(from) is null) throw new ArgumentException($"no state '{from}'");
        if (StateNamed(to) is null) throw new ArgumentException($"no state '{to}'");
        foreach (var (p, _) in conditions)
            if (!_parameterNames.Contains(p)) throw new ArgumentException($"no parameter '{p}'");
        _transitions.Add(new AnimatorTransition(from, to, conditions));
    }

    /// <summary>Sets a bool parameter; an unknown name is logged once and otherwise ignored.</summary>
    public void SetBool(string name, bool value)
    {
        var i = _parameterNames.IndexOf(name);
        if (i < 0)
        {
            if (_unknownReported.Add(name)) Debug.Log($"Animator {gameObject.name}: no parameter '{name}'");
            return;
        }
        _parameterValues[i] = value;
    }

    public bool GetBool(string name)
    {
        var i = _parameterNames.IndexOf(name);
        return i >= 0 && _parameterValues[i];
    }

    /// <summary>Enters <paramref name="stateName"/> at once, whatever the parameters say.</summary>
    public void Play(string stateName)
    {
        var state = StateNamed(stateName) ?? throw new ArgumentException($"no state '{stateName}'");
        Enter(state);
    }

    protected override void Update()
    {
        if (_current is null)
        {
            if (_states.Count == 0) return;
            Enter(_states[0]);
        }
        if (Next() is { } next) Enter(next);
        var seconds = stateTime;
        for (var i = 0; i < _playing.Count; i++) _playing[i].Sample(seconds);
    }

    protected override void OnDestroy() => StopPlaying();

    // Runs every frame: plain loops, nothing allocated.
    private AnimatorState? Next()
    {
        for (var i = 0; i < _transitions.Count; i++)
        {
            var t = _transitions[i];
            if (t.from is null ? t.to == _current!.name : t.from != _current!.name) continue;
            if (Holds(t.conditions)) return StateNamed(t.to);
        }
        return null;
    }

    private bool Holds(IReadOnlyList<(string parameter, bool value)> conditions)
    {
        for (var i = 0; i < conditions.Count; i++)
            if (GetBool(conditions[i].parameter) != conditions[i].value) return false;
        return true;
    }

    private void Enter(AnimatorState state)
    {
        StopPlaying();
        _current = state;
        _enteredAt = Time.time;
        foreach (var clip in state.clips) _playing.Add(clip.Play(gameObject));
    }

    private void StopPlaying()
    {
        foreach (var p in _playing) p.Stop();
        _playing.Clear();
    }

    private AnimatorState? StateNamed(string name)
    {
        for (var i = 0; i < _states.Count; i++)
            if (_states[i].name == name) return _states[i];
        return null;
    }
}
