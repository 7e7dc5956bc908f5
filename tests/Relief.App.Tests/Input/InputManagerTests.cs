/*
 * Checks how touches become moves: one finger gives a drag, two give a pinch, and the current move
 * is read through the static InputManager.Instance. Touches are queued on the host's input and
 * take effect at the next step, so each assertion follows a step. The recognizer is created and
 * stepped once in the constructor, before a finger lands, because it ignores fingers that were
 * already down when it started.
 */
using Relief.Input;

namespace Relief.App.Tests.Input;

public sealed class InputManagerTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(1080, 1920);
    private readonly InputManager _manager;

    public InputManagerTests()
    {
        _manager = new GameObject("input").AddComponent<InputManager>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Goes through the static instance, so it gives the move of the world that is running, which
    /// matters once a second host exists.
    /// </summary>
    private Move? Current => InputManager.Instance!.currentMove;

    [Fact]
    public void A_drag_follows_one_finger_and_ends_in_the_first_frame_without_touches()
    {
        Assert.Null(Current);
        _host.Input.TouchDown(0, 100, 100);
        _host.Step();
        var drag = Assert.IsType<DragMove>(Current);
        Assert.Equal(new Vector2(100, 100), drag.GetStartPosition());
        // The repeated 130 is deliberate: a frame without movement must bring Delta back to zero,
        // which shows that Delta covers one frame and not the whole drag.
        foreach (var x in new[] { 110f, 130f, 130f })
        {
            _host.Input.TouchMove(0, x, 100);
            _host.Step();
            Assert.Same(drag, Current);
        }
        Assert.Equal(Vector2.Zero, drag.Delta);
        _host.Input.TouchMove(0, 135, 90);
        _host.Step();
        // From (130, 100) to (135, 90).
        Assert.Equal(new Vector2(5, -10), drag.Delta);
        _host.Input.TouchUp(0, 135, 90);
        _host.Step();
        // The frame that sees the finger lift still holds the drag; the move ends one frame later,
        // when there are no touches left.
        Assert.Same(drag, Current);
        _host.Step();
        Assert.Null(Current);
        Assert.Equal(MoveStatus.ENDED, drag.Status);
        Assert.Contains("CREATE NEW MOVE(100.0, 100.0)", _host.Log.Lines);
        Assert.Contains("ENDED MOVEDragMove (100.0, 100.0)", _host.Log.Lines);
    }

    [Fact]
    public void Two_fingers_landing_together_pinch_at_once_and_the_magnitude_is_the_distance_change()
    {
        _host.Input.TouchDown(0, 100, 100);
        _host.Input.TouchDown(1, 300, 100);
        _host.Step();
        var pinch = Assert.IsType<PinchMove>(Current);
        Assert.DoesNotContain(_host.Log.Lines, l => l.StartsWith("CREATE NEW MOVE"));

        _host.Input.TouchMove(1, 310, 100);
        _host.Step();
        // Magnitude is the previous distance minus the current one: 200 - 210 = -10 when the
        // fingers part, and +10 when they close again.
        Assert.Equal(-10f, pinch.Magnitude, 3);
        _host.Input.TouchMove(1, 300, 100);
        _host.Step();
        Assert.Equal(10f, pinch.Magnitude, 3);
        Assert.Same(pinch, Current);
    }

    [Fact]
    public void A_pinch_reports_its_centre_but_as_a_plain_move_its_first_finger()
    {
        _host.Input.TouchDown(0, 100, 100);
        _host.Input.TouchDown(1, 300, 200);
        _host.Step();
        var pinch = Assert.IsType<PinchMove>(Current);
        Assert.Equal(new Vector2(200, 150), pinch.GetStartPosition());
        // The result depends on the static type, so PinchMove hides the base method rather than
        // overriding it. Callers holding a Move get the first finger, (100, 100), not the centre,
        // (200, 150).
        Assert.Equal(new Vector2(100, 100), ((Move)pinch).GetStartPosition());
    }

    [Fact]
    public void A_second_finger_replaces_the_drag_and_the_replaced_move_keeps_its_status()
    {
        _host.Input.TouchDown(0, 100, 100);
        _host.Step();
        var drag = Current;
        _host.Input.TouchDown(1, 200, 100);
        _host.Step();
        Assert.IsType<PinchMove>(Current);
        // Replacement is not an ending: the old drag stays STARTED, so code holding a reference to
        // it cannot wait for ENDED.
        Assert.Equal(MoveStatus.STARTED, drag!.Status);
    }

    [Fact]
    public void A_pinch_that_loses_a_finger_stays_a_pinch_and_a_third_finger_freezes_it()
    {
        _host.Input.TouchDown(0, 100, 100);
        _host.Input.TouchDown(1, 300, 100);
        _host.Step();
        var pinch = Current!;
        _host.Input.TouchMove(1, 320, 100);
        _host.Step();
        Assert.Equal(-20f, pinch.Magnitude, 3);

        // With three fingers down the pinch is not updated: finger 0 moves, yet Magnitude keeps
        // its -20 and Delta is zero.
        _host.Input.TouchDown(2, 500, 500);
        _host.Input.TouchMove(0, 50, 100);
        _host.Step();
        Assert.Equal(-20f, pinch.Magnitude, 3);
        Assert.Equal(Vector2.Zero, pinch.Delta);
        _host.Input.TouchUp(2, 500, 500);
        _host.Input.TouchUp(1, 320, 100);
        _host.Run(2);

        // The remaining finger goes from (50, 100) to (60, 110). The pinch follows it through
        // Delta, while Magnitude, which needs two fingers, keeps its last value.
        _host.Input.TouchMove(0, 60, 110);
        _host.Step();
        Assert.Same(pinch, Current);
        Assert.IsType<PinchMove>(Current);
        Assert.Equal(new Vector2(10, 10), pinch.Delta);
        Assert.Equal(-20f, pinch.Magnitude, 3);
        Assert.DoesNotContain(_host.Log.Lines, l => l.StartsWith("CREATE NEW MOVE"));

        _host.Input.TouchUp(0, 60, 110);
        _host.Run(2);
        Assert.Null(Current);
        Assert.Equal(MoveStatus.ENDED, pinch.Status);
    }

    [Fact]
    public void A_finger_already_down_when_the_recognizer_starts_makes_no_move_and_the_mouse_none()
    {
        // The first recognizer is removed before the touch begins, so the late one sees only a
        // finger that is already down.
        Object.DestroyImmediate(_manager.gameObject);
        _host.Input.TouchDown(0, 10, 10);
        _host.Step();
        new GameObject("late").AddComponent<InputManager>();
        _host.Input.TouchMove(0, 20, 10);
        _host.Run(2);
        Assert.Null(Current);
        _host.Input.TouchUp(0, 20, 10);
        _host.Input.MouseDown(0, 50, 50);
        _host.Input.MouseMove(80, 50);
        _host.Run(3);
        Assert.Null(Current);
    }

    [Fact]
    public void Each_running_world_finds_its_own_recognizer()
    {
        _host.Step();
        Assert.Same(_manager, InputManager.Instance);
        // The newest host receives the objects created next, and stepping a host makes its world
        // current again. Instance must follow that switch both ways.
        using var other = EngineHost.CreateHeadless(640, 480);
        var theirs = new GameObject("input").AddComponent<InputManager>();
        other.Step();
        Assert.Same(theirs, InputManager.Instance);
        _host.Step();
        Assert.Same(_manager, InputManager.Instance);
    }
}
