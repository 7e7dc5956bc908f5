using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Game;

/// <summary>
/// A small motion of a decoration (a pop-in, a pulse, a turn about its up axis, a bob), played when it is shown
/// or on request, once or in a loop, from the pose it had when it woke.
/// </summary>
public sealed class DecorationAnimation : Behaviour
{
    public enum Motion
    {
        Pop,
        Pulse,
        Spin,
        Bob,
    }

    public Motion motion = Motion.Pulse;
    /// <summary>Seconds per cycle (for a pop: its whole length).</summary>
    public float period = 1f;
    /// <summary>Share of the size for a pulse, local units for a bob.</summary>
    public float amplitude = 0.12f;
    /// <summary>Seconds before the motion starts; a popping decoration stays hidden (scale 0) meanwhile.</summary>
    public float delay;
    public bool loop = true;
    public bool playOnEnable = true;

    private Vector3 restScale;
    private Quaternion restRotation;
    private Vector3 restPosition;
    private float startedAt;

    public bool isPlaying { get; private set; }

    protected override void Awake()
    {
        restScale = transform.localScale;
        restRotation = transform.localRotation;
        restPosition = transform.localPosition;
    }

    protected override void OnEnable()
    {
        if (playOnEnable) Play(loop);
    }

    public void Play(bool looping)
    {
        loop = looping;
        startedAt = Time.time;
        isPlaying = true;
        Apply(0f);
    }

    protected override void Update()
    {
        if (!isPlaying) return;
        var phase = (Time.time - startedAt - delay) / MathF.Max(period, 1e-3f);
        if (!loop && phase >= 1f)
        {
            Apply(motion == Motion.Pop ? 1f : 0f);
            isPlaying = false;
            return;
        }
        Apply(phase);
    }

    private void Apply(float phase)
    {
        var t = transform;
        var wave = MathF.Sin(2f * MathF.PI * MathF.Max(phase, 0f));
        switch (motion)
        {
            case Motion.Pop:
                t.localScale = restScale * BackOut(Math.Clamp(phase, 0f, 1f));
                break;
            case Motion.Pulse:
                t.localScale = restScale * (1f + amplitude * wave);
                break;
            case Motion.Spin:
                t.localRotation = restRotation * QuaternionUtil.AngleAxis(360f * MathF.Max(phase, 0f) % 360f, Vector3.UnitY);
                break;
            case Motion.Bob:
                t.localPosition = restPosition + Vector3.UnitY * (amplitude * wave);
                break;
        }
    }

    /// <summary>Grows past its size and settles back: 0 at 0, 1 at 1.</summary>
    private static float BackOut(float x)
    {
        const float s = 1.70158f;
        var p = x - 1f;
        return 1f + (s + 1f) * p * p * p + s * p * p;
    }
}
