using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.InputSystem;
using Relief.Engine.Rendering;

namespace Relief.Engine.Recognition.Simulated;

/// <summary>
/// A phone held over a desk on which the target database's pictures lie (see <see cref="DeskLayout"/>). The phone
/// is aimed with keys only, so the mouse stays free for touches: arrows or WASD move it over the desk, Q and E
/// raise and lower it, 1 to 9 point it at picture N, 0 looks at bare desk. The picture it sees is drawn on the CPU
/// when <see cref="frame"/> is read after the pose changed.
/// </summary>
public sealed class SimulatedCamera : ICameraSource
{
    public const int FrameLongSide = 640;
    private const float MinHeight = 0.15f;
    private const float MaxHeight = 12f;
    private const int VisibilitySamples = 12;

    /// <summary>The way a phone is held over a picture: in front of it, looking down at about 60 degrees.</summary>
    private static readonly Vector3 AimDirection = Vector3.Normalize(new Vector3(0f, 1.7f, -1f));

    private readonly DeskRenderer _renderer = new();
    private readonly List<MarkerSighting> _sightings = new();
    private DeskPicture[] _desk = [];
    private Texture2D? _frame;
    private bool _dirty = true;
    private float _aspect = 16f / 9f;
    private bool _overview;

    public SimulatedCamera() => Overview();

    /// <summary>Field of view across the frame's longer side, in degrees.</summary>
    public float longSideFieldOfView = 60f;

    /// <summary>Speed over the desk at 1 unit of height, in desk units per second (it grows with height).</summary>
    public float moveSpeed = 1f;

    public float climbSpeed = 1f;
    public bool keyboardEnabled = true;

    /// <summary>While this says true the keys are left alone (a text field has the focus, say).</summary>
    public Func<bool>? suspendKeys;

    public Vector3 phonePosition { get; private set; }
    public Quaternion phoneRotation { get; private set; } = Quaternion.Identity;
    public IReadOnlyList<DeskPicture> desk => _desk;
    public IReadOnlyList<MarkerSighting> sightings => _sightings;
    public float aspect => _aspect;

    public float verticalFieldOfView
    {
        get
        {
            if (_aspect < 1f) return longSideFieldOfView;
            var tan = MathF.Tan(longSideFieldOfView * 0.5f * Mathf.Deg2Rad) / _aspect;
            return 2f * MathF.Atan(tan) * Mathf.Rad2Deg;
        }
    }

    public PinholeView view => new(phonePosition, phoneRotation, verticalFieldOfView, _aspect);

    /// <summary>The desk as the phone sees it; its longer side is <see cref="FrameLongSide"/> pixels.</summary>
    public Texture2D frame
    {
        get
        {
            var (w, h) = FrameSize(_aspect);
            if (_frame is null || _frame.IsDestroyed)
            {
                _frame = new Texture2D(w, h) { name = "SimulatedCameraFrame", filterMode = FilterMode.Bilinear, keepPixels = true };
                _dirty = true;
            }
            else if (_frame.width != w || _frame.height != h)
            {
                _frame.Reinitialize(w, h);
                _dirty = true;
            }
            if (_dirty)
            {
                _renderer.Render(_frame, view);
                _dirty = false;
            }
            return _frame;
        }
    }

    public static (int width, int height) FrameSize(float aspect) =>
        aspect >= 1f
            ? (FrameLongSide, Math.Max(1, (int)MathF.Round(FrameLongSide / aspect)))
            : (Math.Max(1, (int)MathF.Round(FrameLongSide * aspect)), FrameLongSide);

    public void SetTargets(TargetDatabase database)
    {
        _desk = DeskLayout.Lay(database);
        _renderer.SetPictures(_desk);
        _dirty = true;
        See();
    }

    public void SetAspect(float aspect)
    {
        if (!(aspect > 0f) || !float.IsFinite(aspect)) return;
        if (MathF.Abs(aspect - _aspect) < 1e-5f) return;
        _aspect = aspect;
        _dirty = true;
        if (_overview) Overview();
        else See();
    }

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        position.Y = Math.Clamp(position.Y, MinHeight, MaxHeight);
        _overview = false;
        phonePosition = position;
        phoneRotation = Quaternion.Normalize(rotation);
        _dirty = true;
        See();
    }

    /// <summary>Holds the phone a little in front of picture <paramref name="index"/> (from 0), tilted down at it.</summary>
    public bool AimAt(int index)
    {
        if ((uint)index >= (uint)_desk.Length) return false;
        var p = _desk[index];
        var rotation = QuaternionUtil.LookRotation(-AimDirection, Vector3.UnitY);
        // Near enough to fill the view, far enough to see the whole picture with a margin.
        var distance = 0.6f;
        while (distance < MaxHeight && !SeesWithMargin(new PinholeView(p.centre3 + AimDirection * distance, rotation,
                   verticalFieldOfView * 0.85f, _aspect), p))
            distance += 0.05f;
        SetPose(p.centre3 + AimDirection * distance, rotation);
        return true;
    }

    /// <summary>Points the phone at bare desk, away from every picture.</summary>
    public void LookAway()
    {
        var spot = DeskLayout.EmptySpot(_desk.Length);
        var target = new Vector3(spot.X, 0f, spot.Y);
        LookFrom(target + AimDirection * 1.5f, target);
    }

    /// <summary>
    /// High over the pictures, seeing them all small, in a landscape or a portrait frame alike. The view follows the
    /// frame's shape until the phone is moved.
    /// </summary>
    public void Overview()
    {
        var columns = Math.Clamp(_desk.Length, 1, DeskLayout.Columns);
        var rows = Math.Max(1, (_desk.Length + DeskLayout.Columns - 1) / DeskLayout.Columns);
        var centre = new Vector3((columns - 1) * DeskLayout.Spacing * 0.5f, 0f, -(rows - 1) * DeskLayout.Spacing * 0.5f);
        var reach = MathF.Max(columns, rows) * DeskLayout.Spacing;
        var back = new Vector3(0f, reach * 1.1f + 1f, -reach * 0.45f);
        var direction = Vector3.Normalize(back);
        var distance = back.Length();
        // A narrow frame sees less of the rows' width: back away along the same line until every picture is in.
        while (direction.Y * distance < MaxHeight && !SeesAll(centre + direction * distance, centre))
            distance *= 1.05f;
        LookFrom(centre + direction * distance, centre);
        _overview = true;
    }

    private bool SeesAll(Vector3 position, Vector3 target)
    {
        var view = new PinholeView(position, QuaternionUtil.LookRotation(target - position, Vector3.UnitY),
            verticalFieldOfView * 0.9f, _aspect);
        foreach (var p in _desk)
            if (!SeesWithMargin(view, p)) return false;
        return true;
    }

    public void Advance(float seconds)
    {
        SetAspect((float)Screen.width / Math.Max(1, Screen.height));
        if (keyboardEnabled && suspendKeys?.Invoke() != true) ReadKeys(seconds);
    }

    private void LookFrom(Vector3 position, Vector3 target) =>
        SetPose(position, QuaternionUtil.LookRotation(target - position, Vector3.UnitY));

    private void ReadKeys(float seconds)
    {
        for (var n = 1; n <= 9; n++)
            if (Input.GetKeyDown(KeyCode.Alpha0 + n) || Input.GetKeyDown(KeyCode.Keypad0 + n))
                AimAt(n - 1);
        if (Input.GetKeyDown(KeyCode.Alpha0) || Input.GetKeyDown(KeyCode.Keypad0)) LookAway();

        var move = Vector3.Zero;
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)) move.Z += 1f;
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)) move.Z -= 1f;
        if (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow)) move.X += 1f;
        if (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow)) move.X -= 1f;
        if (Input.GetKey(KeyCode.Q)) move.Y += 1f;
        if (Input.GetKey(KeyCode.E)) move.Y -= 1f;
        if (move == Vector3.Zero || seconds <= 0f) return;
        var speed = moveSpeed * MathF.Max(0.5f, phonePosition.Y) * seconds;
        var step = new Vector3(move.X * speed, move.Y * climbSpeed * seconds, move.Z * speed);
        SetPose(phonePosition + step, phoneRotation);
    }

    /// <summary>Works out which pictures are in view, how much of each, and the phone's pose relative to each.</summary>
    private void See()
    {
        _sightings.Clear();
        if (_desk.Length == 0) return;
        var v = view;
        var coverage = Coverage(v);
        for (var i = 0; i < _desk.Length; i++)
        {
            var p = _desk[i];
            var visible = VisibleFraction(v, p);
            if (visible <= 0f) continue;
            var local = (phonePosition - p.centre3) / p.unit;
            _sightings.Add(new MarkerSighting(p.entry, visible, coverage[i], local, phoneRotation));
        }
    }

    private static bool SeesWithMargin(in PinholeView v, DeskPicture p) =>
        v.Sees(new Vector3(p.minX, 0f, p.minZ)) && v.Sees(new Vector3(p.maxX, 0f, p.minZ)) &&
        v.Sees(new Vector3(p.minX, 0f, p.maxZ)) && v.Sees(new Vector3(p.maxX, 0f, p.maxZ));

    private static float VisibleFraction(in PinholeView v, DeskPicture p)
    {
        var seen = 0;
        for (var a = 0; a < VisibilitySamples; a++)
        for (var b = 0; b < VisibilitySamples; b++)
        {
            var x = p.minX + (a + 0.5f) / VisibilitySamples * p.size.X;
            var z = p.minZ + (b + 0.5f) / VisibilitySamples * p.size.Y;
            if (v.Sees(new Vector3(x, 0f, z))) seen++;
        }
        return seen / (float)(VisibilitySamples * VisibilitySamples);
    }

    /// <summary>Share of the view each picture fills, from a coarse grid of rays.</summary>
    private float[] Coverage(in PinholeView v)
    {
        var counts = new float[_desk.Length];
        var cols = _aspect >= 1f ? 64 : (int)MathF.Max(8, MathF.Round(64 * _aspect));
        var rows = _aspect >= 1f ? (int)MathF.Max(8, MathF.Round(64 / _aspect)) : 64;
        for (var j = 0; j < rows; j++)
        for (var i = 0; i < cols; i++)
        {
            var ray = v.Ray((i + 0.5f) / cols * 2f - 1f, (j + 0.5f) / rows * 2f - 1f);
            if (!v.HitDesk(ray, out var point)) continue;
            for (var k = 0; k < _desk.Length; k++)
            {
                var p = _desk[k];
                if (point.X < p.minX || point.X >= p.maxX || point.Y < p.minZ || point.Y >= p.maxZ) continue;
                counts[k]++;
                break;
            }
        }
        var total = (float)(rows * cols);
        for (var k = 0; k < counts.Length; k++) counts[k] /= total;
        return counts;
    }
}
