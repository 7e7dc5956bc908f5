namespace Relief.Engine.Animation;

/// <summary>A named state of an <see cref="Animator"/> and the clips it plays together while current.</summary>
public sealed class AnimatorState(string name, IReadOnlyList<AnimatorClip> clips)
{
    public string name { get; } = name;
    public IReadOnlyList<AnimatorClip> clips { get; } = clips;
}

/// <summary>
/// A move to <see cref="to"/> from <see cref="from"/> (any state but the target when null), taken when every
/// condition holds: each names a bool parameter and the value it must have.
/// </summary>
public sealed class AnimatorTransition(string? from, string to, IReadOnlyList<(string parameter, bool value)> conditions)
{
    public string? from { get; } = from;
    public string to { get; } = to;
    public IReadOnlyList<(string parameter, bool value)> conditions { get; } = conditions;
}
