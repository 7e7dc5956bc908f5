/*
 * Fills one RawInput per Poll with the screen size, mouse, keys, text and touches, with positions
 * measured up from the bottom of the window. ListenToDevices decides where mouse and keyboard
 * input comes from: the queue that device events fill, or ReadDevices when they cannot be
 * installed. Touches are polled from raylib in both cases, after the mouse, because the touch step
 * either changes the mouse buttons or hands the input to the emulator. The finger sets carry state
 * from one poll to the next so that lifts can be detected.
 */
using System.Numerics;
using Raylib_cs;
using Relief.Engine.InputSystem;
using RL = Raylib_cs.Raylib;

namespace Relief.Engine.Backend.Raylib;

/// <summary>
/// The window's keyboard, mouse and touch screen. Device events are taken as they arrive (see
/// <see cref="RaylibDeviceEvents"/>) and go through the same event queue as a headless host's injected input;
/// where that cannot be set up, the devices' state is read once per frame. Without a touch screen, the mouse
/// emulates touches.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyCode code, KeyboardKey key)[] Keys = BuildKeyTable();
    private readonly TouchEmulator _emulator = new();
    /// <summary>
    /// Ids of the fingers that were down at the previous poll.
    /// </summary>
    private readonly HashSet<int> _realFingers = new();
    /// <summary>
    /// Last known position by finger id, needed because raylib no longer reports a finger once it
    /// has lifted.
    /// </summary>
    private readonly Dictionary<int, Vector2> _realLast = new();
    /// <summary>
    /// Scratch set, emptied and reused at each poll to avoid an allocation.
    /// </summary>
    private readonly HashSet<int> _fingersNow = new();
    private readonly InputEventQueue _events = new();
    /// <summary>
    /// False until ListenToDevices succeeds, so Poll reads device state if it was not called.
    /// </summary>
    private bool _eventDriven;

    /// <summary>Starts taking the open window's device events; the reason when it falls back to reading state.</summary>
    public string? ListenToDevices()
    {
        var keys = new Dictionary<int, KeyCode>();
        // Raylib numbers its keys as GLFW does.
        foreach (var (code, key) in Keys) keys[(int)key] = code;
        var problem = RaylibDeviceEvents.TryInstall(_events, keys);
        _eventDriven = problem is null;
        return problem;
    }

    public void Poll(RawInput into)
    {
        var height = RL.GetScreenHeight();
        into.ScreenSize = (RL.GetScreenWidth(), height);
        if (_eventDriven) _events.Drain(into);
        else ReadDevices(into, height);

        var touches = RL.GetTouchPointCount();
        // The second condition gives one more poll after the last finger goes. If finger 3 is down
        // in one poll and absent in the next, that next poll reports its lift, and the emulator
        // takes over only in the one after.
        if (touches > 0 || _realFingers.Count > 0)
            PollRealTouches(into, touches, height);
        else
            _emulator.Emulate(into);
    }

    private static void ReadDevices(RawInput into, int height)
    {
        var m = RL.GetMousePosition();
        into.HasMouse = true;
        into.MousePosition = new Vector2(m.X, height - m.Y);
        for (var b = 0; b < 3; b++)
            if (RL.IsMouseButtonDown((MouseButton)b)) into.MouseButtons |= 1 << b;
        into.Scroll = RL.GetMouseWheelMoveV();
        foreach (var (code, key) in Keys)
            if (RL.IsKeyDown(key)) into.Keys.Add(code);
        var text = new System.Text.StringBuilder();
        // GetCharPressed takes one character off a queue and returns 0 when it is empty, so the
        // loop collects all that was typed since the last read.
        for (var c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
            text.Append(char.ConvertFromUtf32(c));
        into.Text = text.ToString();
    }

    private void PollRealTouches(RawInput into, int count, int height)
    {
        var now = _fingersNow;
        now.Clear();
        for (var i = 0; i < count; i++)
        {
            var id = RL.GetTouchPointId(i);
            var p = RL.GetTouchPosition(i);
            var pos = new Vector2(p.X, height - p.Y);
            now.Add(id);
            _realLast[id] = pos;
            into.Pointers.Add((id, pos));
        }
        // This comparison must come before _realFingers is replaced below, or no lift would be
        // found.
        foreach (var id in _realFingers)
            if (!now.Contains(id)) into.Lifted.Add((id, _realLast[id]));
        _realFingers.Clear();
        _realFingers.UnionWith(now);
        // Clears the left button so one press does not count as both a touch and a click; buttons
        // 5 (left and middle) become 4.
        into.MouseButtons &= ~1;
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        // The loops rely on both enums numbering these keys consecutively: i = 2 pairs C with C.
        for (var i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++)
        {
            list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            list.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (var i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.LeftCommand, KeyboardKey.LeftSuper), (KeyCode.RightCommand, KeyboardKey.RightSuper),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period),
            (KeyCode.Slash, KeyboardKey.Slash),
        ]);
        return list.ToArray();
    }
}
