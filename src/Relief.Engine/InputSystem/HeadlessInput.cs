using System.Numerics;

namespace Relief.Engine.InputSystem;

/// <summary>
/// Input injected by tests, through the same event queue as the window's devices: events apply in order at the
/// next frame, and a finger, key or button that already changed this frame keeps its later events for the
/// following frame, so that a press and release sent together still show as a began frame and an ended frame.
/// </summary>
public sealed class HeadlessInput : IInputSource
{
    private readonly InputEventQueue _queue = new();
    private readonly TouchEmulator _emulator = new();

    /// <summary>Makes the mouse the finger, as in a window without a touch screen: the left button is finger 0 and
    /// Ctrl or Shift held with it adds a second finger (see <see cref="TouchEmulator"/>).</summary>
    public bool EmulateTouches { get; set; }

    public void TouchDown(int finger, float x, float y) => _queue.TouchDown(finger, new(x, y));
    public void TouchMove(int finger, float x, float y) => _queue.TouchMove(finger, new(x, y));
    public void TouchUp(int finger, float x, float y) => _queue.TouchUp(finger, new(x, y));
    public void KeyDown(KeyCode key) => _queue.KeyDown(key);
    public void KeyUp(KeyCode key) => _queue.KeyUp(key);
    public void TypeText(string text) => _queue.Text(text);
    public void MouseMove(float x, float y) => _queue.MouseMove(new(x, y));
    public void MouseDown(int button, float x, float y) => _queue.MouseDown(button, new(x, y));
    public void MouseUp(int button, float x, float y) => _queue.MouseUp(button, new(x, y));

    /// <summary>Turns the mouse wheel by <paramref name="dy"/> notches (positive: away from the user) and the
    /// horizontal wheel by <paramref name="dx"/>; the wheel acts where the mouse is (see <see cref="MouseMove"/>).</summary>
    public void Scroll(float dx, float dy) => _queue.Scroll(new Vector2(dx, dy));

    /// <summary>Moves the mouse to (<paramref name="x"/>, <paramref name="y"/>) and turns the wheel there.</summary>
    public void Scroll(float dx, float dy, float x, float y)
    {
        MouseMove(x, y);
        Scroll(dx, dy);
    }

    /// <summary>Presses and releases a key over two frames' worth of events.</summary>
    public void PressKey(KeyCode key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public void Poll(RawInput into)
    {
        _queue.Drain(into);
        if (EmulateTouches) _emulator.Emulate(into);
    }
}
