using System.Numerics;

namespace Relief.Engine.Recognition;

/// <summary>
/// Adaptive low-pass filter of one tracked picture's pose (one-euro style): each step blends the new pose into the
/// last filtered one with a weight that grows with the pose's speed, so a still picture is strongly smoothed and a
/// moving one barely. It works on the picture's pose as the camera sees it: its direction from the camera and the
/// log of its distance (so the settings hold near and far), and its rotation, slerped on the sphere. Both take the
/// same weight, and the speed is that of the picture's outline across the view: the tracker's errors in rotation
/// and in position are linked (a tilt looks much like a shift), so apart they are large, but they move the outline
/// little, while a real turn or shift moves it much. The first pose after <see cref="Reset"/> (tracking lost and
/// found again) is taken as it is.
/// </summary>
public sealed class PoseFilter
{
    // Frames over which the speed is measured: the tracker's error changes in steps, when it finds the page anew
    // every few frames, and over a span of that length a step reads as a slow drift, not a fast move.
    private const int SpeedFrames = 4;

    // A square of the picture's longer side, in the picture's own plane, stands for its outline.
    private static readonly Vector3[] Outline = [new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f)];

    // The last few outlines as they came, and the time each came after the one before.
    private readonly Vector2[][] _history = [.. Enumerable.Range(0, SpeedFrames).Select(_ => new Vector2[Outline.Length])];
    private readonly float[] _historySeconds = new float[SpeedFrames];
    private int _historyCount;
    private int _historyNext;
    private readonly Vector2[] _fresh = new Vector2[Outline.Length];
    private readonly Vector2[] _outlineSpeed = new Vector2[Outline.Length];
    private bool _primed;
    private Vector3 _position; // (x/z, y/z, ln z) of the picture in the camera's frame
    private Quaternion _rotation; // the picture's rotation in the camera's frame

    public PoseFilter(PoseSmoothing settings) => this.settings = settings;

    public PoseSmoothing settings { get; set; }

    /// <summary>Forgets the past: the next pose is taken as it is.</summary>
    public void Reset() => _primed = false;

    /// <summary>
    /// Filters the camera's pose in the picture's frame (as in <see cref="MarkerSighting"/>), seen
    /// <paramref name="seconds"/> after the previous one.
    /// </summary>
    public (Vector3 cameraPosition, Quaternion cameraRotation) Step(Vector3 cameraPosition, Quaternion cameraRotation, float seconds)
    {
        if (!settings.enabled) return (cameraPosition, cameraRotation);
        // The picture in the camera's frame: rotation q⁻¹, origin at −q⁻¹·p.
        var rotation = Quaternion.Normalize(Quaternion.Conjugate(cameraRotation));
        var t = Vector3.Transform(-cameraPosition, rotation);
        if (!Project(rotation, t, _fresh))
        {
            // Edge-on or behind the camera: nothing sensible to blend; start afresh from the next pose.
            _primed = false;
            return (cameraPosition, cameraRotation);
        }
        var position = new Vector3(t.X / t.Z, t.Y / t.Z, MathF.Log(t.Z));
        if (!_primed)
        {
            _position = position;
            _rotation = rotation;
            _historyCount = 0;
            Remember(0f);
            Array.Clear(_outlineSpeed);
            _primed = true;
            return (cameraPosition, cameraRotation);
        }
        if (!(seconds > 0f)) return (cameraPosition, cameraRotation);

        var s = settings;
        // The speed is taken over the last few poses as they came, and filtered as vectors, so that noise (this way
        // and that) averages out instead of adding up to a speed. Below the noise's own speed the page is still.
        var d = Alpha(s.derivativeCutoff, seconds);
        var oldest = (_historyNext - _historyCount + SpeedFrames) % SpeedFrames;
        var span = seconds;
        for (var i = 1; i < _historyCount; i++) span += _historySeconds[(oldest + i) % SpeedFrames];
        var squares = 0f;
        for (var k = 0; k < Outline.Length; k++)
        {
            _outlineSpeed[k] = Vector2.Lerp(_outlineSpeed[k], (_fresh[k] - _history[oldest][k]) / span, d);
            squares += _outlineSpeed[k].LengthSquared();
        }
        Remember(seconds);
        var speed = MathF.Sqrt(squares / Outline.Length); // radians of view per second
        var a = Alpha(s.minCutoff + s.beta * Math.Max(0f, speed - s.stillSpeed), seconds);
        _position = Vector3.Lerp(_position, position, a);
        _rotation = Quaternion.Normalize(Quaternion.Slerp(_rotation, rotation, a));

        var z = MathF.Exp(_position.Z);
        var picture = new Vector3(_position.X * z, _position.Y * z, z);
        var outRotation = Quaternion.Conjugate(_rotation);
        return (-Vector3.Transform(picture, outRotation), outRotation);
    }

    private void Remember(float seconds)
    {
        _fresh.CopyTo(_history[_historyNext], 0);
        _historySeconds[_historyNext] = seconds;
        _historyNext = (_historyNext + 1) % SpeedFrames;
        _historyCount = Math.Min(_historyCount + 1, SpeedFrames);
    }

    /// <summary>The outline's corners in the view (x/z, y/z); false when one is not in front of the camera.</summary>
    private static bool Project(Quaternion rotation, Vector3 origin, Vector2[] into)
    {
        for (var k = 0; k < Outline.Length; k++)
        {
            var c = Vector3.Transform(Outline[k], rotation) + origin;
            if (!(c.Z > 1e-4f) || !float.IsFinite(c.X + c.Y)) return false;
            into[k] = new Vector2(c.X / c.Z, c.Y / c.Z);
        }
        return true;
    }

    /// <summary>Weight of the new sample for a first-order low-pass of cutoff <paramref name="hertz"/>.</summary>
    private static float Alpha(float hertz, float seconds)
    {
        var tau = 1f / (MathF.Tau * Math.Max(hertz, 1e-4f));
        return 1f / (1f + tau / seconds);
    }
}
