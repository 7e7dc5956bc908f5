using System.Globalization;
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.InputSystem;
using Touches = Relief.Engine.InputSystem.Input;

namespace Relief.Input;

/// <summary>
/// Turns the touch screen's raw touches into at most one current move each frame: none, a one-finger drag or a
/// two-finger pinch. Consumers poll <see cref="currentMove"/>; the mouse produces no move.
/// </summary>
public sealed class InputManager : Behaviour
{
    [NonCopied] public Move? currentMove;

    /// <summary>The running world's recognizer, cached until it is destroyed (after a scene change, for instance).</summary>
    public static InputManager? Instance
    {
        get
        {
            var cache = EngineContext.Current.Service(_ => new InstanceCache());
            if (!Object.Exists(cache.instance)) cache.instance = Object.FindObjectOfType<InputManager>();
            return cache.instance;
        }
    }

    // One cache per running world: engines running side by side must not hand each other their recognizer.
    private sealed class InstanceCache
    {
        public InputManager? instance;
    }

    protected override void Update()
    {
        var n = Touches.touchCount;
        if (n == 0)
        {
            if (currentMove is not null && currentMove.Status != MoveStatus.ENDED)
            {
                currentMove.Status = MoveStatus.ENDED;
                Debug.Log("ENDED MOVE" + currentMove.GetType().Name + " " + Format(currentMove.FirstStartPosition));
                currentMove = null;
            }
            return;
        }

        if (n == 2)
        {
            var t0 = Touches.GetTouch(0);
            var t1 = Touches.GetTouch(1);
            var idle = currentMove is null || currentMove.Status == MoveStatus.ENDED;
            if ((idle && t0.phase == TouchPhase.Began) || t1.phase == TouchPhase.Began)
            {
                currentMove = new PinchMove(t0, t1);
                Debug.Log("CREATE NEW PINCH MOVE" + Format(currentMove.FirstStartPosition));
            }
            if (currentMove is not null)
            {
                var before = Vector2.Distance(t0.position - t0.deltaPosition, t1.position - t1.deltaPosition);
                currentMove.Magnitude = before - Vector2.Distance(t0.position, t1.position);
            }
            return;
        }

        if (n == 1)
        {
            var t0 = Touches.GetTouch(0);
            var idle = currentMove is null || currentMove.Status == MoveStatus.ENDED;
            if (idle && t0.phase == TouchPhase.Began)
            {
                currentMove = new DragMove(t0);
                Debug.Log("CREATE NEW MOVE" + Format(currentMove.FirstStartPosition));
            }
            if (currentMove is not null) currentMove.Delta = t0.deltaPosition;
        }
    }

    private static string Format(Vector2 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1})");
}
