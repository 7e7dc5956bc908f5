using System.Numerics;

namespace Relief.Engine.InputSystem;

/// <summary>
/// Input injected by tests. Events apply in order at the next frame; a finger or key that already changed this
/// frame (went down or up) keeps its later events for the following frame, so that a press and release sent
/// together still show as a began frame and an ended frame.
/// </summary>
public sealed class HeadlessInput : IInputSource
{
    private enum Kind { Down, Move, Up, KeyDown, KeyUp, Text, MouseMove, MouseDown, MouseUp }

    private readonly Queue<(Kind kind, int id, Vector2 pos, KeyCode key, string text)> _events = new();
    private readonly Dictionary<int, Vector2> _fingers = new();
    private readonly HashSet<KeyCode> _keys = new();
    private Vector2 _mouse;
    private int _mouseButtons;
    // Scratch of one poll, kept between frames so that polling allocates nothing.
    private readonly HashSet<int> _changedFingers = new();
    private readonly HashSet<KeyCode> _changedKeys = new();
    private readonly System.Text.StringBuilder _text = new();
    private readonly List<(int id, Vector2 pos)> _sortedFingers = new();

    public void TouchDown(int finger, float x, float y) => _events.Enqueue((Kind.Down, finger, new(x, y), default, ""));
    public void TouchMove(int finger, float x, float y) => _events.Enqueue((Kind.Move, finger, new(x, y), default, ""));
    public void TouchUp(int finger, float x, float y) => _events.Enqueue((Kind.Up, finger, new(x, y), default, ""));
    public void KeyDown(KeyCode key) => _events.Enqueue((Kind.KeyDown, 0, default, key, ""));
    public void KeyUp(KeyCode key) => _events.Enqueue((Kind.KeyUp, 0, default, key, ""));
    public void TypeText(string text) => _events.Enqueue((Kind.Text, 0, default, default, text));
    public void MouseMove(float x, float y) => _events.Enqueue((Kind.MouseMove, 0, new(x, y), default, ""));
    public void MouseDown(int button, float x, float y) => _events.Enqueue((Kind.MouseDown, button, new(x, y), default, ""));
    public void MouseUp(int button, float x, float y) => _events.Enqueue((Kind.MouseUp, button, new(x, y), default, ""));

    /// <summary>Presses and releases a key over two frames' worth of events.</summary>
    public void PressKey(KeyCode key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public void Poll(RawInput into)
    {
        var changedFingers = _changedFingers;
        var changedKeys = _changedKeys;
        changedFingers.Clear();
        changedKeys.Clear();
        var changedButtons = 0;
        var text = _text.Clear();
        var lifted = into.Lifted;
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
                    if (_fingers.Remove(e.id)) lifted.Add((e.id, e.pos));
                    changedFingers.Add(e.id);
                    break;
                case Kind.KeyDown:
                    _keys.Add(e.key);
                    changedKeys.Add(e.key);
                    break;
                case Kind.KeyUp:
                    _keys.Remove(e.key);
                    changedKeys.Add(e.key);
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
            }
        }
        _sortedFingers.Clear();
        foreach (var (id, pos) in _fingers) _sortedFingers.Add((id, pos));
        _sortedFingers.Sort(static (x, y) => x.id.CompareTo(y.id));
        into.Pointers.AddRange(_sortedFingers);
        into.HasMouse = true;
        into.MousePosition = _mouse;
        into.MouseButtons = _mouseButtons;
        into.Keys.UnionWith(_keys);
        into.Text = text.Length == 0 ? "" : text.ToString();
    }
}
