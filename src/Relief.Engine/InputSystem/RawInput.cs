using System.Numerics;

namespace Relief.Engine.InputSystem;

/// <summary>What an input source reports for one frame: the fingers down, the mouse, the keys held, the text typed.</summary>
public sealed class RawInput
{
    public readonly List<(int id, Vector2 position)> Pointers = new();
    /// <summary>Fingers lifted since the last poll, with the position where they left the screen.</summary>
    public readonly List<(int id, Vector2 position)> Lifted = new();
    public Vector2 MousePosition;
    public bool HasMouse;
    /// <summary>Bit i set while mouse button i is held.</summary>
    public int MouseButtons;
    public Vector2 Scroll;
    public readonly HashSet<KeyCode> Keys = new();
    public string Text = "";
    /// <summary>Window size the source saw, or null when it does not change sizes.</summary>
    public (int width, int height)? ScreenSize;

    public void Clear()
    {
        Pointers.Clear();
        Lifted.Clear();
        HasMouse = false;
        MouseButtons = 0;
        Scroll = Vector2.Zero;
        Keys.Clear();
        Text = "";
        ScreenSize = null;
    }
}

/// <summary>Feeds the next frame's input: the window's devices, or the headless host's injected events.</summary>
public interface IInputSource
{
    void Poll(RawInput into);
}
