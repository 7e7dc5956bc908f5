namespace Relief.Engine.Animation;

/// <summary>The playback of one clip on one <see cref="Animation"/>: its time, speed and whether it plays.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
        wrapMode = clip.wrapMode;
    }

    public string name { get; }
    public AnimationClip clip { get; }
    public bool enabled { get; set; }
    public float speed { get; set; } = 1f;
    public float time { get; set; }
    public float weight { get; set; } = 1f;
    public WrapMode wrapMode { get; set; }
    public float length => clip.length;

    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }
}
