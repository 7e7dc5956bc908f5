using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.InputSystem;

/// <summary>
/// Touches, keys and mouse of the current frame. "Fire1" is the primary touch or the left mouse button; the
/// mouse follows the first touch when there is one.
/// </summary>
public static class Input
{
    private static InputState S => EngineContext.Current.Input;

    public static int touchCount => S.Touches.Count;
    public static Touch GetTouch(int index) => S.Touches[index];
    public static Touch[] touches => S.Touches.ToArray();
    public static bool touchSupported => true;
    public static bool multiTouchEnabled => true;
    public static Vector3 mousePosition => new(S.MousePosition, 0f);
    public static Vector2 mouseScrollDelta => S.MouseScrollDelta;
    public static string inputString => S.InputString;
    public static bool anyKey => S.AnyKey;
    public static bool anyKeyDown => S.AnyKeyDown;

    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    public static bool GetButton(string name) => Button(name, Edge.Held);
    public static bool GetButtonDown(string name) => Button(name, Edge.Down);
    public static bool GetButtonUp(string name) => Button(name, Edge.Up);

    private enum Edge
    {
        Held,
        Down,
        Up,
    }

    // Asked every frame by the click arbiter and the scratch card: no delegates, so nothing is allocated.
    private static bool Button(string name, Edge edge)
    {
        var s = S;
        bool Mouse(int b) => edge switch { Edge.Held => s.GetMouseButton(b), Edge.Down => s.GetMouseButtonDown(b), _ => s.GetMouseButtonUp(b) };
        bool Key(KeyCode k) => edge switch { Edge.Held => s.GetKey(k), Edge.Down => s.GetKeyDown(k), _ => s.GetKeyUp(k) };
        return name switch
        {
            "Fire1" => Mouse(0),
            "Fire2" => Mouse(1),
            "Submit" => Key(KeyCode.Return) || Key(KeyCode.KeypadEnter) || Key(KeyCode.JoystickButton0),
            "Cancel" => Key(KeyCode.Escape),
            _ => throw new ArgumentException($"Input Button {name} is not setup"),
        };
    }
}
