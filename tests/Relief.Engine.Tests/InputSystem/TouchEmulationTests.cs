/*
 * Checks how a mouse with modifier keys is turned into one or two touches, and how touches reach
 * the public Input class. Frame stores the mouse state, advances the clock and begins a frame;
 * InputState then polls Mouse, which hands the stored values to TouchEmulator. Phases and deltas
 * depend on the frame before, so the order of the Frame calls is part of each test. The last test
 * bypasses the emulator and queues touches on a headless host.
 */
using Relief.Engine.InputSystem;

namespace Relief.Engine.Tests.InputSystem;

public sealed class TouchEmulationTests
{
    /// <summary>A mouse driven by the test, turned into touches by the emulator, read by the input state.</summary>
    private sealed class Mouse : IInputSource
    {
        private readonly TouchEmulator _emulator = new();
        public Vector2 At;
        public bool Left, Ctrl, Shift;

        public void Poll(RawInput into) => _emulator.Update(into, At, Left, Ctrl, Shift);
    }

    private readonly Mouse _mouse = new();
    private readonly InputState _state = new();
    private readonly ScreenState _screen = new();
    private float _now;

    /// <summary>
    /// A modifier that the caller leaves out counts as released in that frame.
    /// </summary>
    private IReadOnlyList<Touch> Frame(Vector2 at, bool left, bool ctrl = false, bool shift = false)
    {
        (_mouse.At, _mouse.Left, _mouse.Ctrl, _mouse.Shift) = (at, left, ctrl, shift);
        _now += 1f / 60;
        _state.BeginFrame(_mouse, _now, 1f / 60, _screen);
        return _state.Touches;
    }

    [Fact]
    public void The_left_button_is_finger_zero_through_began_moved_stationary_ended()
    {
        var t = Frame(new(100, 100), true);
        Assert.Equal((0, TouchPhase.Began, Vector2.Zero), (t[0].fingerId, t[0].phase, t[0].deltaPosition));
        // The delta is measured from the frame before: (110, 95) - (100, 100) = (10, -5).
        t = Frame(new(110, 95), true);
        Assert.Equal((TouchPhase.Moved, new Vector2(10, -5)), (t[0].phase, t[0].deltaPosition));
        t = Frame(new(110, 95), true);
        Assert.Equal((TouchPhase.Stationary, Vector2.Zero), (t[0].phase, t[0].deltaPosition));
        // The touch stays in the list for the frame of its release, as Ended, and is gone in the
        // next.
        t = Frame(new(110, 95), false);
        Assert.Equal((TouchPhase.Ended, new Vector2(110, 95)), (t[0].phase, t[0].position));
        Assert.Empty(Frame(new(110, 95), false));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ctrl_adds_a_second_finger_mirrored_about_where_the_press_began_so_the_fingers_pinch(bool ctrlFirst)
    {
        // Ctrl held before the press, or pressed once the first finger has moved away from where it went down.
        Frame(new(200, 200), true, ctrl: ctrlFirst);
        // The second finger is the first mirrored about the press point (200, 200): 2 x 200 - 230
        // = 170. Pressing Ctrl late gives the same result, so the centre is the press and not
        // where the finger was when Ctrl went down.
        var t = Frame(new(230, 200), true, ctrl: true);
        Assert.Equal(2, t.Count);
        Assert.Equal(new Vector2(170, 200), t[1].position);
        // The mirrored finger goes to (170, 160), so the deltas are (0, 40) and (0, -40), and the
        // fingers are 60 and 80 apart along the axes, a distance of 100.
        t = Frame(new(230, 240), true, ctrl: true);
        Assert.Equal(-t[0].deltaPosition, t[1].deltaPosition);
        Assert.Equal(new Vector2(200, 200), (t[0].position + t[1].position) / 2);
        Assert.Equal(100, Vector2.Distance(t[0].position, t[1].position), 3);
        // Letting go of the button ends both fingers, even with Ctrl still held.
        t = Frame(new(230, 240), false, ctrl: true);
        Assert.All(t, x => Assert.Equal(TouchPhase.Ended, x.phase));
    }

    [Fact]
    public void Shift_adds_a_second_finger_that_moves_with_the_first()
    {
        Frame(new(300, 300), true);
        // The twin keeps a fixed offset from the first finger, so both show the same delta in the
        // next frame.
        var t = Frame(new(300, 300), true, shift: true);
        Assert.Equal(t[0].position + TouchEmulator.TwinOffset, t[1].position);
        t = Frame(new(320, 340), true, shift: true);
        Assert.Equal(new Vector2(20, 40), t[0].deltaPosition);
        Assert.Equal(new Vector2(20, 40), t[1].deltaPosition);
    }

    [Fact]
    public void Headless_touches_drive_Fire1_and_the_mouse_position()
    {
        using var host = EngineHost.CreateHeadless(640, 480);
        host.Input.TouchDown(0, 10, 20);
        host.Input.TouchUp(0, 15, 25);
        // Down and up were queued together, but this step shows only the press, at (10, 20). The
        // release follows in the next step, with its move of (5, 5).
        host.Step();
        Assert.True(Input.GetButtonDown("Fire1"));
        Assert.Equal(new Vector3(10, 20, 0), Input.mousePosition);
        host.Step();
        Assert.True(Input.GetButtonUp("Fire1"));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Assert.Equal(new Vector2(5, 5), Input.GetTouch(0).deltaPosition);
        // Taller than wide means portrait, and this shows without another step.
        host.SetScreenSize(480, 640);
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
    }
}
