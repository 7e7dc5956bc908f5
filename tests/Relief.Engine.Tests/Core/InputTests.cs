/*
 * Sends touches, keys and text to a headless host and reads them back through the static Input and
 * Screen classes. Events wait in the host until Step, which spreads them over frames so that a
 * press and its release never fall in the same one. Each test therefore alternates between sending
 * events and stepping.
 */
using Relief.Engine.InputSystem;

namespace Relief.Engine.Tests.Core;

public sealed class InputTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(800, 600);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_tap_sent_at_once_still_shows_a_began_and_an_ended_frame_with_positions_and_deltas()
    {
        // All three events arrive before one Step. The move is folded into the Began frame, giving
        // (110, 100), and the release waits for the next frame, where the delta is (120 - 110, 105
        // - 100) = (10, 5).
        _host.Input.TouchDown(0, 100, 100);
        _host.Input.TouchMove(0, 110, 100);
        _host.Input.TouchUp(0, 120, 105);
        _host.Step();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.Equal(new Vector2(110, 100), Input.GetTouch(0).position);
        // A touch also drives the Fire1 button, with its down and up on the matching frames.
        Assert.True(Input.GetButtonDown("Fire1"));
        Assert.True(Input.GetButton("Fire1"));
        _host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Assert.Equal(new Vector2(10, 5), Input.GetTouch(0).deltaPosition);
        Assert.True(Input.GetButtonUp("Fire1"));
        _host.Step();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void Moves_and_pauses_give_moved_and_stationary_phases_and_quick_taps_count_up()
    {
        _host.Input.TouchDown(1, 10, 10);
        _host.Step();
        _host.Input.TouchMove(1, 15, 30);
        _host.Step();
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
        Assert.Equal(new Vector2(5, 20), Input.GetTouch(0).deltaPosition);
        Assert.Equal(new Vector3(15, 30, 0), Input.mousePosition);
        _host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        // The release and the new press take one frame each, hence the two steps. The second press
        // is close in time and place, so it counts as tap 2.
        _host.Input.TouchUp(1, 15, 30);
        _host.Input.TouchDown(1, 16, 31);
        _host.Run(2);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.Equal(2, Input.GetTouch(0).tapCount);
    }

    [Fact]
    public void Keys_go_down_and_up_on_separate_frames_and_text_arrives_once()
    {
        _host.Input.TypeText("é@x");
        // One call gives both the press and, a frame later, the release.
        _host.Input.PressKey(KeyCode.Escape);
        _host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.Equal("é@x", Input.inputString);
        _host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Escape));
        Assert.Equal("", Input.inputString);
        Assert.Throws<ArgumentException>(() => Input.GetButton("Jump"));
    }

    [Fact]
    public void Screen_orientation_follows_the_window_shape()
    {
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        // The orientation changes at once, without a Step.
        _host.SetScreenSize(600, 800);
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        Assert.Equal(DeviceOrientation.Portrait, Screen.deviceOrientation);
        Assert.Equal(600, Screen.width);
    }
}
