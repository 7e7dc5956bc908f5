using System.Numerics;

namespace Relief.Engine.InputSystem;

/// <summary>
/// Touches from a mouse: the left button is finger 0; with Ctrl held a second finger mirrors it about the point
/// where the press began (pinch); with Shift held a second finger keeps its offset to the first (two-finger turn).
/// </summary>
public sealed class TouchEmulator
{
    public static readonly Vector2 TwinOffset = new(120f, 0f);
    private Vector2? _pressOrigin;
    private Vector2 _last;
    private int _secondFinger; // 0 none, 1 mirrored, 2 twin

    /// <summary>Turns this frame's mouse and modifier keys, as reported in <paramref name="into"/>, into touches; the
    /// left button is then finger 0 only, not also a mouse click.</summary>
    public void Emulate(RawInput into)
    {
        var keys = into.Keys;
        var ctrl = keys.Contains(KeyCode.LeftControl) || keys.Contains(KeyCode.RightControl);
        var shift = keys.Contains(KeyCode.LeftShift) || keys.Contains(KeyCode.RightShift);
        Update(into, into.MousePosition, (into.MouseButtons & 1) != 0, ctrl, shift);
        into.MouseButtons &= ~1;
    }

    public void Update(RawInput into, Vector2 mouse, bool leftDown, bool ctrl, bool shift)
    {
        if (!leftDown)
        {
            if (_pressOrigin is { } origin)
            {
                into.Lifted.Add((0, _last));
                if (_secondFinger != 0) into.Lifted.Add((1, Second(origin, _last)));
            }
            _pressOrigin = null;
            _secondFinger = 0;
            return;
        }
        _pressOrigin ??= mouse;
        var wanted = ctrl ? 1 : shift ? 2 : 0;
        if (wanted != _secondFinger)
        {
            if (_secondFinger != 0) into.Lifted.Add((1, Second(_pressOrigin.Value, _last)));
            _secondFinger = wanted;
        }
        _last = mouse;
        into.Pointers.Add((0, mouse));
        if (_secondFinger != 0) into.Pointers.Add((1, Second(_pressOrigin.Value, mouse)));
    }

    // The pinching finger mirrors the first about the press, so a drag away from the press spreads the pair by
    // twice its length and the pinch is centred where the press began.
    private Vector2 Second(Vector2 origin, Vector2 first) =>
        _secondFinger == 1 ? 2 * origin - first : first + TwinOffset;
}
