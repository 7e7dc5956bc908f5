using System.Numerics;

namespace Relief.Engine.InputSystem;

/// <summary>
/// Input events in the order they happened, turned into one frame's report at each <see cref="Drain"/>. Events
/// apply in order; a finger, key or mouse button that already changed this frame (went down or up) stops the
/// drain, and it and every later event wait for the next frame. A press and release that fall between two frames
/// therefore still show as a down frame and an up frame, and a key tap as a key down.
/// Both the headless host's injected input and the window's device callbacks feed one of these.
/// </summary>
public sealed class InputEventQueue
{
    private enum Kind { Down, Move, Up, KeyDown, KeyUp, Text, MouseMove, MouseDown, MouseUp, Scroll }

    private readonly Queue<(Kind kind, int id, Vector2 pos, KeyCode key, string text)> _events = new();
    private readonly Dictionary<int, Vector2> _fingers = new();
    private readonly HashSet<KeyCode> _keys = new();
    private Vector2 _mouse;
    private int _mouseButtons;
    // Scratch of one drain, kept between frames so that draining allocates nothing.
    private readonly HashSet<int> _changedFingers = new();
    private readonly HashSet<KeyCode> _changedKeys = new();
    private readonly System.Text.StringBuilder _text = new();
    private readonly List<(int id, Vector2 pos)> _sortedFingers = new();

    public void TouchDown(int finger, Vector2 at) => _events.Enqueue((Kind.Down, finger, at, default, ""));
    public void TouchMove(int finger, Vector2 at) => _events.Enqueue((Kind.Move, finger, at, default, ""));
    public void TouchUp(int finger, Vector2 at) => _events.Enqueue((Kind.Up, finger, at, default, ""));
    public void KeyDown(KeyCode key) => _events.Enqueue((Kind.KeyDown, 0, default, key, ""));
    public void KeyUp(KeyCode key) => _events.Enqueue((Kind.KeyUp, 0, default, key, ""));
    public void Text(string text) => _events.Enqueue((Kind.Text, 0, default, default, text));
    public void MouseMove(Vector2 at) => _events.Enqueue((Kind.MouseMove, 0, at, default, ""));
    public void MouseDown(int button, Vector2 at) => _events.Enqueue((Kind.MouseDown, button, at, default, ""));
    public void MouseUp(int button, Vector2 at) => _events.Enqueue((Kind.MouseUp, button, at, default, ""));

    /// <summary>Wheel offsets: y &gt; 0 turns the wheel away from the user, x is the horizontal wheel.</summary>
    public void Scroll(Vector2 offset) => _events.Enqueue((Kind.Scroll, 0, offset, default, ""));

    /// <summary>Applies the events of this frame and reports the fingers, mouse, keys, text and wheel that result.</summary>
    public void Drain(RawInput into)
    {
        var changedFingers = _changedFingers;
        var changedKeys = _changedKeys;
        changedFingers.Clear();
        changedKeys.Clear();
        var changedButtons = 0;
        var text = _text.Clear();
        var scroll = Vector2.Zero;
        while (_events.TryPeek(out var e))
        {
            var blocked = e.kind switch
            {
                Kind.Down or Kind.Up => changedFingers.Contains(e.id),
                Kind.KeyDown or Kind.KeyUp => changedKeys.Contains(e.key),
                Kind.MouseDown or Kind.MouseUp => (changedButtons & (1 << e.id)) != 0,
                _ => false,
            };
            if (blocked) break;
            _events.Dequeue();
            switch (e.kind)
            {
                case Kind.Down:
                    _fingers[e.id] = e.pos;
                    changedFingers.Add(e.id);
                    break;
                case Kind.Move:
                    if (_fingers.ContainsKey(e.id)) _fingers[e.id] = e.pos;
                    break;
                case Kind.Up:
                    if (_fingers.Remove(e.id)) into.Lifted.Add((e.id, e.pos));
                    changedFingers.Add(e.id);
                    break;
                case Kind.KeyDown:
                    if (_keys.Add(e.key)) changedKeys.Add(e.key);
                    break;
                case Kind.KeyUp:
                    if (_keys.Remove(e.key)) changedKeys.Add(e.key);
                    break;
                case Kind.Text:
                    text.Append(e.text);
                    break;
                case Kind.MouseMove:
                    _mouse = e.pos;
                    break;
                case Kind.MouseDown:
                    _mouse = e.pos;
                    _mouseButtons |= 1 << e.id;
                    changedButtons |= 1 << e.id;
                    break;
                case Kind.MouseUp:
                    _mouse = e.pos;
                    _mouseButtons &= ~(1 << e.id);
                    changedButtons |= 1 << e.id;
                    break;
                case Kind.Scroll:
                    scroll += e.pos;
                    break;
            }
        }
        _sortedFingers.Clear();
        foreach (var (id, pos) in _fingers) _sortedFingers.Add((id, pos));
        _sortedFingers.Sort(static (x, y) => x.id.CompareTo(y.id));
        into.Pointers.AddRange(_sortedFingers);
        into.HasMouse = true;
        into.MousePosition = _mouse;
        into.MouseButtons = _mouseButtons;
        into.Scroll = scroll;
        into.Keys.UnionWith(_keys);
        into.Text = text.Length == 0 ? "" : text.ToString();
    }
}
