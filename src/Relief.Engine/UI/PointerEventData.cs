using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.UI;

/// <summary>One pointer (a finger, or the mouse as id -1) as the event system follows it between frames.</summary>
public sealed class PointerEventData
{
    public const int MousePointerId = -1;

    public int pointerId { get; internal set; }
    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public Vector2 scrollDelta { get; internal set; }

    /// <summary>The topmost element under the pointer this frame.</summary>
    public Graphic? pointerCurrentRaycast { get; internal set; }

    /// <summary>The object that received the press; null once a drag took it over.</summary>
    public GameObject? pointerPress { get; internal set; }

    public GameObject? pointerDrag { get; internal set; }
    public GameObject? pointerEnter { get; internal set; }
    public bool dragging { get; internal set; }
    public bool eligibleForClick { get; internal set; }

    /// <summary>Whether a drag starts only past the threshold; a slider turns it off to follow at once.</summary>
    public bool useDragThreshold { get; set; } = true;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    internal bool Pressed;
    internal Text? PressedText;
    internal TextLink? PressedLink;
}
