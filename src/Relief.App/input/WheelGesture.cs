using System.Numerics;
using Relief.Engine.InputSystem;
using Touches = Relief.Engine.InputSystem.Input;

namespace Relief.Input;

/// <summary>
/// This frame's mouse wheel read as a gesture, the desktop's way to zoom and turn: the vertical wheel zooms about
/// the cursor as a pinch about that point would, the horizontal wheel (or Shift with the vertical one) turns.
/// Viewers read it next to <see cref="InputManager.currentMove"/>. It is not a move: a notch is a fixed step,
/// whereas a pinch's magnitude is a finger distance per frame that its consumers scale by the frame time.
/// </summary>
/// <param name="Zoom">Notches away from the user (zoom in) this frame; negative towards the user.</param>
/// <param name="Turn">Notches of the horizontal wheel, or of the vertical one with Shift held.</param>
/// <param name="Point">The cursor, in screen pixels (origin bottom-left).</param>
public readonly record struct WheelGesture(float Zoom, float Turn, Vector2 Point)
{
    /// <summary>Scale factor of one notch away from the user.</summary>
    public const float ZoomPerNotch = 1.15f;

    public const float DegreesPerNotch = 15f;

    public static WheelGesture Current
    {
        get
        {
            var d = Touches.mouseScrollDelta;
            if (d == Vector2.Zero) return default;
            var p = Touches.mousePosition;
            var at = new Vector2(p.X, p.Y);
            var shift = Touches.GetKey(KeyCode.LeftShift) || Touches.GetKey(KeyCode.RightShift);
            return shift ? new WheelGesture(0f, d.X + d.Y, at) : new WheelGesture(d.Y, d.X, at);
        }
    }

    public bool IsNone => Zoom == 0f && Turn == 0f;

    /// <summary>The factor to scale by: above 1 zooms in.</summary>
    public float ZoomFactor => MathF.Pow(ZoomPerNotch, Zoom);

    public float TurnDegrees => Turn * DegreesPerNotch;
}
