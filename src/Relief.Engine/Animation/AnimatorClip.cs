using Relief.Engine.Core;
using Relief.Engine.Rendering;
using Relief.Engine.Tweening;
using Relief.Engine.UI;

namespace Relief.Engine.Animation;

/// <summary>
/// What an <see cref="Animator"/> state plays while it is current. A clip is a description shared by every animator
/// that uses it; each play of it is a <see cref="IClipPlayback"/> of its own.
/// </summary>
public abstract class AnimatorClip
{
    /// <summary>Starts the clip on <paramref name="target"/> (the animator's object).</summary>
    public abstract IClipPlayback Play(GameObject target);
}

/// <summary>One play of a clip: sampled every frame with the seconds since its state was entered, stopped on exit.</summary>
public interface IClipPlayback
{
    void Sample(float seconds);
    void Stop();
}

/// <summary>
/// A clip made of tweens: entering the state builds them (they then run on the tween clock), leaving it kills them
/// where they stand. Build absolute tweens ("turn to 180°") so that a state left half-way and entered again ends
/// where it should.
/// </summary>
public sealed class TweenAnimatorClip(Func<GameObject, Tween> build) : AnimatorClip
{
    public override IClipPlayback Play(GameObject target) => new Playback(build(target));

    private sealed class Playback(Tween tween) : IClipPlayback
    {
        public void Sample(float seconds) { }
        public void Stop() => tween.Kill(complete: false);
    }
}

/// <summary>
/// A clip of picture frames shown in turn on the animator's <see cref="Image"/> or <see cref="RawImage"/> at
/// <see cref="framesPerSecond"/>; without looping it holds the last frame. One frame makes a still pose.
/// </summary>
public sealed class FrameAnimatorClip : AnimatorClip
{
    public FrameAnimatorClip(IReadOnlyList<Texture2D> frames, float framesPerSecond, bool loop = false)
    {
        if (frames.Count == 0) throw new ArgumentException("a frame clip needs at least one frame", nameof(frames));
        if (!(framesPerSecond > 0f)) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        this.frames = [.. frames];
        this.framesPerSecond = framesPerSecond;
        this.loop = loop;
    }

    public readonly Texture2D[] frames;
    public readonly float framesPerSecond;
    public readonly bool loop;

    /// <summary>Seconds from the first frame to the end of the last.</summary>
    public float length => frames.Length / framesPerSecond;

    /// <summary>The frame shown <paramref name="seconds"/> after the start.</summary>
    public int FrameAt(float seconds)
    {
        var i = (int)MathF.Floor(Math.Max(0f, seconds) * framesPerSecond);
        return loop ? i % frames.Length : Math.Min(i, frames.Length - 1);
    }

    public override IClipPlayback Play(GameObject target) => new Playback(this, target);

    private sealed class Playback : IClipPlayback
    {
        private readonly FrameAnimatorClip _clip;
        private readonly Image? _image;
        private readonly RawImage? _raw;

        public Playback(FrameAnimatorClip clip, GameObject target)
        {
            _clip = clip;
            _image = target.GetComponent<Image>();
            _raw = _image is null ? target.GetComponent<RawImage>() : null;
            Sample(0f);
        }

        public void Sample(float seconds)
        {
            var frame = _clip.frames[_clip.FrameAt(seconds)];
            if (_image is not null && !ReferenceEquals(_image.texture, frame)) _image.texture = frame;
            else if (_raw is not null && !ReferenceEquals(_raw.texture, frame)) _raw.texture = frame;
        }

        public void Stop() { }
    }
}
