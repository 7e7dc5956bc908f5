using System.Numerics;

namespace Relief.Engine.InputSystem;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger this frame. Positions in pixels, origin bottom-left; delta is the movement since last frame.</summary>
public struct Touch
{
    public int fingerId { get; set; }
    public Vector2 position { get; set; }
    public Vector2 rawPosition { get; set; }
    public Vector2 deltaPosition { get; set; }
    public float deltaTime { get; set; }
    public TouchPhase phase { get; set; }
    public int tapCount { get; set; }
}
