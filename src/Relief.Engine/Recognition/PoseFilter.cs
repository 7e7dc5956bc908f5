using System.Numerics;

namespace Relief.Engine.Recognition;

/// <summary>
/// Filter of one tracked picture's pose that smooths the tracker's noise without trailing a moving page. It keeps the
/// pose and its speed (an alpha-beta filter, the steady form of a constant-velocity Kalman filter): each step predicts
/// the pose from the last one and its speed, then blends the measured pose in. A page moving at any steady speed is
/// predicted where it is, so it is not trailed however slowly it moves; a still page is predicted still, and the
/// measurement's noise is averaged away. How much of the measurement is taken depends on how far it lies from the
/// prediction, measured as the picture's outline across the view against the tracker's own noise: within the noise
/// the prediction holds (strong smoothing), far beyond it (the page was moved, or stopped) the measurement is taken
/// nearly as it is. It works on the picture's pose as the camera sees it: its direction from the camera and the log of
/// its distance (so the settings hold near and far), and its rotation, with one weight for both: the tracker's errors
/// in rotation and in position are linked (a tilt looks much like a shift), so apart they are large, but together they
/// move the outline little. The first pose after <see cref="Reset"/> (tracking lost and found again) is taken as it is.
/// </summary>
public sealed class PoseFilter
{
    // The distance to the prediction is averaged (as vectors, per corner) over a few frames: noise, this way and that,
    // averages out, while the steady drift of a prediction that has fallen behind stays.
    private const float SurpriseBlend = 0.3f;

    // The averaged noise's own spread, against that of one frame.
    private static readonly float SurpriseSpread = MathF.Sqrt(SurpriseBlend / (2f - SurpriseBlend));

    // A square of the picture's longer side, in the picture's own plane, stands for its outline.
    private static readonly Vector3[] Outline = [new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f)];

    private readonly Vector2[] _measured = new Vector2[Outline.Length];
    private readonly Vector2[] _predicted = new Vector2[Outline.Length];
    private readonly Vector2[] _surprise = new Vector2[Outline.Length];
    private bool _primed;
    private Vector3 _position; // (x/z, y/z, ln z) of the picture in the camera's frame
    private Vector3 _velocity; // of _position, per second
    private Quaternion _rotation; // the picture's rotation in the camera's frame
    private Vector3 _spin; // rotation vector per second, in the camera's frame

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
        if (!Project(rotation, t, _measured))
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
            _velocity = _spin = Vector3.Zero;
            Array.Clear(_surprise);
            _primed = true;
            return (cameraPosition, cameraRotation);
        }
        if (!(seconds > 0f)) return (cameraPosition, cameraRotation);

        var predictedPosition = _position + _velocity * seconds;
        var predictedRotation = Turned(_rotation, _spin * seconds);
        if (!Project(predictedRotation, Picture(predictedPosition), _predicted))
        {
            _position = position;
            _rotation = rotation;
            _velocity = _spin = Vector3.Zero;
            return (cameraPosition, cameraRotation);
        }
        var squares = 0f;
        for (var k = 0; k < Outline.Length; k++)
        {
            _surprise[k] = Vector2.Lerp(_surprise[k], _measured[k] - _predicted[k], SurpriseBlend);
            squares += _surprise[k].LengthSquared();
        }
        var surprise = MathF.Sqrt(squares / Outline.Length) / (settings.noise * SurpriseSpread);
        var a = Gain(surprise);
        // Critically damped speed gain for that blend (Benedict–Bordner).
        var b = a * a / (2f - a);
        var shift = position - predictedPosition;
        var turn = RotationVector(rotation * Quaternion.Conjugate(predictedRotation));
        _position = predictedPosition + a * shift;
        _velocity += b / seconds * shift;
        _rotation = Turned(predictedRotation, a * turn);
        _spin += b / seconds * turn;

        var outRotation = Quaternion.Conjugate(_rotation);
        return (-Vector3.Transform(Picture(_position), outRotation), outRotation);
    }

    /// <summary>Share of the measurement taken, from its distance to the prediction in units of the tracker's noise.</summary>
    private float Gain(float surprise)
    {
        var s = settings;
        var x = Math.Clamp((surprise - 1f) / Math.Max(1e-3f, s.catchUp - 1f), 0f, 1f);
        return s.stillGain + (s.fastGain - s.stillGain) * x * x * (3f - 2f * x);
    }

    private static Vector3 Picture(Vector3 position)
    {
        var z = MathF.Exp(position.Z);
        return new Vector3(position.X * z, position.Y * z, z);
    }

    /// <summary><paramref name="q"/> turned further by the rotation vector <paramref name="v"/> (in the camera's frame).</summary>
    private static Quaternion Turned(Quaternion q, Vector3 v)
    {
        var angle = v.Length();
        if (angle < 1e-9f) return q;
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(v / angle, angle) * q);
    }

    /// <summary>The rotation vector (axis times angle, the shorter way round) of <paramref name="q"/>.</summary>
    private static Vector3 RotationVector(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        if (q.W < 0f) q = -q;
        var axis = new Vector3(q.X, q.Y, q.Z);
        var sine = axis.Length();
        if (sine < 1e-9f) return 2f * axis;
        return axis / sine * (2f * MathF.Atan2(sine, q.W));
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
}
