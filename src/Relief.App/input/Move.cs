using System.Numerics;
using Relief.Engine.InputSystem;

namespace Relief.Input;

/// <summary>A gesture in progress: the touches it started from and what the fingers did in the last frame.</summary>
public class Move
{
    protected MoveStatus status;
    protected Touch firstTouch;
    protected Vector2 firstStartPosition;
    protected Touch secondTouch;
    protected Vector2 secondStartPosition;

    public Move(Touch touch)
    {
        firstTouch = touch;
        firstStartPosition = touch.position;
        status = MoveStatus.STARTED;
    }

    public MoveStatus Status
    {
        get => status;
        set => status = value;
    }

    /// <summary>For a pinch, the distance between the fingers one frame ago minus now (positive while closing).</summary>
    public float Magnitude { get; set; }

    /// <summary>The first finger's movement during the last frame, in pixels.</summary>
    public Vector2 Delta { get; set; }

    public Touch FirstTouch => firstTouch;
    public Touch SecondTouch => secondTouch;

    /// <summary>Not virtual on purpose: a pinch seen as a plain move reports its first finger's start.</summary>
    public Vector2 GetStartPosition() => firstStartPosition;

    internal Vector2 FirstStartPosition => firstStartPosition;
}

public sealed class DragMove(Touch touch) : Move(touch);

public sealed class PinchMove : Move
{
    public PinchMove(Touch first, Touch second) : base(first)
    {
        secondTouch = second;
        secondStartPosition = second.position;
    }

    /// <summary>The centre of the pinch when it began.</summary>
    public new Vector2 GetStartPosition() => (firstStartPosition + secondStartPosition) / 2f;
}

public sealed class MultipleTapMove : Move
{
    public int countTap;

    public MultipleTapMove(Touch touch) : base(touch) => countTap = 2;
}
