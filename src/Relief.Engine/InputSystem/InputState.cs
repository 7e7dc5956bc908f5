/*
 * Polls an input source once per frame and compares its report with the touches, keys and mouse
 * buttons kept from the frame before, which yields touch phases and down/up edges. BeginFrame
 * drives it: UpdateTouches runs first because the mouse state is then built partly from the
 * resulting touch list. The query members only read what the last BeginFrame left, so their
 * answers hold for the whole frame.
 */
using System.Numerics;

namespace Relief.Engine.InputSystem;

/// <summary>This frame's input, derived from the source's raw report and last frame's state.</summary>
public sealed class InputState
{
    private const float MultiTapSeconds = 0.3f;
    private const float MultiTapPixels = 40f;
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Touch> _previous = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    private int _mouseHeld, _mouseDown, _mouseUp;
    /// <summary>
    /// Position, time and tap count of the latest lift; negative infinity makes the first touch
    /// fail the time test and count as tap 1.
    /// </summary>
    private (Vector2 at, float time, int count) _lastTap = (default, float.NegativeInfinity, 0);
    private readonly RawInput _raw = new();
    private readonly HashSet<int> _seen = new();
    private readonly List<Touch> _next = new();

    public IReadOnlyList<Touch> Touches => _touches;
    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseScrollDelta { get; private set; }
    public string InputString { get; private set; } = "";
    public bool AnyKey => _held.Count > 0 || _mouseHeld != 0 || _touches.Count > 0;
    public bool AnyKeyDown => _down.Count > 0 || _mouseDown != 0;

    internal void BeginFrame(IInputSource source, float now, float deltaTime, Core.ScreenState screen)
    {
        _raw.Clear();
        source.Poll(_raw);
        if (_raw.ScreenSize is { } size) screen.Resize(size.width, size.height);
        UpdateTouches(now, deltaTime);
        UpdateKeys();
        var mouse = _raw.MouseButtons;
        // Touches are sorted by finger id, so the lowest id acts as the left button; its Ended
        // frame already releases the button, giving the up edge in that same frame.
        var primary = _touches.Count > 0 && _touches[0].phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        if (primary) mouse |= 1;
        // Edges are bit differences against last frame's mask, so _mouseHeld must be overwritten
        // last: held 1 and now 3 gives down 2, up 0.
        _mouseDown = mouse & ~_mouseHeld;
        _mouseUp = _mouseHeld & ~mouse;
        _mouseHeld = mouse;
        // An ended touch still sets the position for its last frame; with neither touch nor mouse
        // the old position stays.
        MousePosition = _touches.Count > 0 ? _touches[0].position : _raw.HasMouse ? _raw.MousePosition : MousePosition;
        MouseScrollDelta = _raw.Scroll;
        InputString = _raw.Text;
    }

    private void UpdateTouches(float now, float deltaTime)
    {
        var seen = _seen;
        var next = _next;
        seen.Clear();
        next.Clear();
        foreach (var (id, pos) in _raw.Pointers)
        {
            seen.Add(id);
            // An id whose touch ended last frame falls through to the else branch and begins anew.
            if (_previous.TryGetValue(id, out var prev) && prev.phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                var delta = pos - prev.position;
                next.Add(prev with
                {
                    position = pos, rawPosition = pos, deltaPosition = delta, deltaTime = deltaTime,
                    phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
                });
            }
            else
            {
                // Time runs from the previous lift to this press: a lift at 1.0 s and a press at
                // 1.2 s within 40 pixels gives tap count 2.
                var taps = now - _lastTap.time <= MultiTapSeconds && Vector2.Distance(pos, _lastTap.at) <= MultiTapPixels
                    ? _lastTap.count + 1
                    : 1;
                next.Add(new Touch
                {
                    fingerId = id, position = pos, rawPosition = pos, deltaPosition = Vector2.Zero,
                    deltaTime = deltaTime, phase = TouchPhase.Began, tapCount = taps,
                });
            }
        }
        foreach (var (id, prev) in _previous)
        {
            // Touches that already ended are dropped here, so Ended is reported for one frame
            // only.
            if (seen.Contains(id) || prev.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            // Without a lift entry for the finger, it ends where it was last seen.
            var at = prev.position;
            foreach (var (liftedId, liftedAt) in _raw.Lifted)
                if (liftedId == id) at = liftedAt;
            next.Add(prev with
            {
                position = at, rawPosition = at, deltaPosition = at - prev.position, deltaTime = deltaTime,
                phase = TouchPhase.Ended,
            });
            _lastTap = (at, now, prev.tapCount);
        }
        next.Sort(static (a, b) => a.fingerId.CompareTo(b.fingerId));
        _touches.Clear();
        _touches.AddRange(next);
        _previous.Clear();
        foreach (var t in next) _previous[t.fingerId] = t;
    }

    private void UpdateKeys()
    {
        // Both edge sets need last frame's _held, which is replaced only after they are filled.
        _down.Clear();
        _up.Clear();
        foreach (var k in _raw.Keys)
            if (!_held.Contains(k)) _down.Add(k);
        foreach (var k in _held)
            if (!_raw.Keys.Contains(k)) _up.Add(k);
        _held.Clear();
        _held.UnionWith(_raw.Keys);
    }

    public bool GetKey(KeyCode k) => _held.Contains(k) || MouseKey(k, _mouseHeld);
    public bool GetKeyDown(KeyCode k) => _down.Contains(k) || MouseKey(k, _mouseDown);
    public bool GetKeyUp(KeyCode k) => _up.Contains(k) || MouseKey(k, _mouseUp);
    public bool GetMouseButton(int b) => (_mouseHeld & (1 << b)) != 0;
    public bool GetMouseButtonDown(int b) => (_mouseDown & (1 << b)) != 0;
    public bool GetMouseButtonUp(int b) => (_mouseUp & (1 << b)) != 0;

    /// <summary>
    /// Lets the key queries accept mouse buttons 0 to 2 as key codes, tested against the held, down
    /// or up mask.
    /// </summary>
    private static bool MouseKey(KeyCode k, int mask) => k switch
    {
        KeyCode.Mouse0 => (mask & 1) != 0,
        KeyCode.Mouse1 => (mask & 2) != 0,
        KeyCode.Mouse2 => (mask & 4) != 0,
        _ => false,
    };
}
