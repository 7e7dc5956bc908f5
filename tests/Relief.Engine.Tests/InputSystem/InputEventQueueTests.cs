/*
 * Checks that input events arriving between two frames are spread over as many frames as needed
 * for a press and its release both to be seen. Tests fill the queue, then call Frame, which
 * advances the clock and lets InputState poll the window: the queue drains into the raw input and
 * the emulator turns the mouse into touches. An event that would undo a press of the same frame
 * waits for the next one, and the events behind it wait too. The wheel test goes through a whole
 * headless host instead.
 */
using Relief.Engine.InputSystem;

namespace Relief.Engine.Tests.InputSystem;

/// <summary>Device events as the window delivers them: several between two frames, a press and its release together.</summary>
public sealed class InputEventQueueTests
{
    /// <summary>The window's path without the window: its event queue, then the mouse's touch emulation.</summary>
    private sealed class Window : IInputSource
    {
        public readonly InputEventQueue Events = new();
        private readonly TouchEmulator _emulator = new();

        public void Poll(RawInput into)
        {
            // Draining comes first, because the emulator works on the mouse and key state that the
            // queue has just written.
            Events.Drain(into);
            _emulator.Emulate(into);
        }
    }

    private readonly Window _window = new();
    private readonly InputState _state = new();
    private readonly ScreenState _screen = new();
    private float _now;

    /// <summary>
    /// Returns the one shared state, which the next call overwrites, so a test has to read a
    /// frame's values before asking for another.
    /// </summary>
    private InputState Frame()
    {
        _now += 1f / 60;
        _state.BeginFrame(_window, _now, 1f / 60, _screen);
        return _state;
    }

    [Fact]
    public void A_click_between_two_frames_is_a_touch_that_begins_then_ends_where_it_was_released()
    {
        _window.Events.MouseMove(new(100, 100));
        _window.Events.MouseDown(0, new(100, 100));
        _window.Events.MouseMove(new(103, 101));
        _window.Events.MouseUp(0, new(103, 101));
        // The move after the press still joins the first frame, so the touch begins at (103, 101)
        // and not at (100, 100). Only the release is held back.
        var t = Frame().Touches;
        Assert.Equal((0, TouchPhase.Began, new Vector2(103, 101)), (t[0].fingerId, t[0].phase, t[0].position));
        t = Frame().Touches;
        Assert.Equal((TouchPhase.Ended, new Vector2(103, 101)), (t[0].phase, t[0].position));
        Assert.Empty(Frame().Touches);
    }

    [Fact]
    public void A_key_tap_is_a_key_down_and_later_events_keep_their_order_behind_it()
    {
        var e = _window.Events;
        e.KeyDown(KeyCode.Alpha1);
        e.KeyUp(KeyCode.Alpha1);
        e.KeyDown(KeyCode.Alpha0);
        e.KeyUp(KeyCode.Alpha0);
        // Four events take three frames: Alpha1 down; Alpha1 up with Alpha0 down; Alpha0 up.
        // Alpha0 could have gone down in the first frame, but it may not overtake the waiting
        // release.
        var s = Frame();
        Assert.Equal((true, true, false), (s.GetKeyDown(KeyCode.Alpha1), s.GetKey(KeyCode.Alpha1), s.GetKey(KeyCode.Alpha0)));
        s = Frame();
        Assert.Equal((true, true), (s.GetKeyUp(KeyCode.Alpha1), s.GetKeyDown(KeyCode.Alpha0)));
        s = Frame();
        Assert.Equal((true, false), (s.GetKeyUp(KeyCode.Alpha0), s.AnyKey));
    }

    [Fact]
    public void Ctrl_tapped_with_a_click_still_pinches_in_the_frame_of_the_press()
    {
        var e = _window.Events;
        e.KeyDown(KeyCode.LeftControl);
        e.MouseDown(0, new(200, 200));
        e.MouseUp(0, new(200, 200));
        e.KeyUp(KeyCode.LeftControl);
        // The mouse release waits and holds the Ctrl release behind it, so Ctrl is still down when
        // the press is emulated and adds the second finger.
        var t = Frame().Touches;
        Assert.Equal(2, t.Count);
        Assert.All(Frame().Touches, x => Assert.Equal(TouchPhase.Ended, x.phase));
    }

    [Fact]
    public void Wheel_notches_between_two_frames_add_up_and_last_one_frame_where_the_mouse_is()
    {
        using var host = EngineHost.CreateHeadless(640, 480);
        host.Input.Scroll(0, 1, 300, 200);
        // No position is given here, so the mouse stays at (300, 200) while the notches add up to
        // (0.5, 3).
        host.Input.Scroll(0.5f, 2);
        host.Step();
        Assert.Equal((new Vector2(0.5f, 3), new Vector3(300, 200, 0)), (Input.mouseScrollDelta, Input.mousePosition));
        host.Step();
        Assert.Equal(Vector2.Zero, Input.mouseScrollDelta);
    }
}
