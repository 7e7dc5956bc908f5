/*
 * Drives an AnimationsManager through the content's flights between marker and screen and through
 * the touch, mouse and wheel gestures that move it there. The constructor builds a tilted camera,
 * an overlay pose in front of it and a container under a scaled marker frame; the tests then queue
 * input and step a headless host, which makes each result depend on frame counts and not on real
 * time. Arrivals are counted through two static events. Gestures act only once the content rests
 * on the screen, so most gesture tests call ArriveOnScreen first.
 */
using Relief.Ar;
using Relief.Engine.InputSystem;
using Relief.Engine.Rendering;
using Relief.Engine.UI;
using Relief.Input;
using TouchMode = Relief.Ar.AnimationsManager.TouchMode;

namespace Relief.App.Tests.Ar;

/// <summary>
/// The arrival events are static: a manager stepped by another test at the same time would raise
/// this test's counters too, so these classes share a collection and run one after another.
/// </summary>
[Collection(StaticEvents.Name)]
public sealed class AnimationsManagerTests : IDisposable
{
    private const float Fps60 = 1f / 60;

    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);
    private readonly Camera _camera;
    private readonly GameObject _overlay;
    private readonly GameObject _container;
    private readonly GameObject _reframe;
    private readonly AnimationsManager _anim;
    private int _arrived2D;
    private int _arrived3D;

    public AnimationsManagerTests()
    {
        // Static events outlive the test, so Dispose has to take off both handlers; otherwise
        // later tests would still call into this finished instance.
        AnimationsManager.animation2DFinished += On2D;
        AnimationsManager.animation3DFinished += On3D;

        // A phone held in front of the marker and tilted down at it, so that its right and up are not the world's.
        var phone = new GameObject("ARCamera") { tag = Camera.MainCameraTag };
        _camera = phone.AddComponent<Camera>();
        phone.transform.position = new Vector3(6f, 34f, -20f);
        phone.transform.rotation = QuaternionUtil.LookRotation(-phone.transform.position, Vector3.UnitY);
        _overlay = new GameObject("OverlayPosition");
        _overlay.transform.SetParent(phone.transform, false);
        // The resting place lies 22 units ahead of the camera and moves with it, being its child.
        _overlay.transform.localPosition = new Vector3(0f, 0f, 22f);
        // The overlay's forward is the camera's down and its up points back at the camera, so
        // content lying flat on the marker faces the viewer once it takes this rotation.
        _overlay.transform.localRotation = QuaternionUtil.LookRotation(-Vector3.UnitY, -Vector3.UnitZ);

        var frame = new GameObject("MarkerFrame").transform;
        // A local offset in the container is ten times as long in the world: 0.2 becomes 2 units.
        frame.localScale = new Vector3(10f);
        _container = new GameObject("AugmentationObject");
        _container.transform.SetParent(frame, false);
        _reframe = new GameObject("ReframeButton");
        // The manager is given the overlay and the button but not the container, which it learns
        // from the calls that start a flight.
        _anim = new GameObject("ContentManager").AddComponent<AnimationsManager>();
        _anim.OverlayPosition = _overlay;
        _anim.reFrameButton = _reframe;
        _host.Step();
    }

    public void Dispose()
    {
        AnimationsManager.animation2DFinished -= On2D;
        AnimationsManager.animation3DFinished -= On3D;
        _host.Dispose();
    }

    private void On2D() => _arrived2D++;
    private void On3D() => _arrived3D++;

    private Transform C => _container.transform;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. A dot product
    /// of 0.9999 is an angle of about 1.6 degrees, so the 2 and 3 degree turns tested below are
    /// still told apart from no turn.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) >= 1f - tolerance, $"expected {expected}, got {actual}");

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="done"/>; the frame count, or -1.</summary>
    private int FramesUntil(Func<bool> done, float dt, int max)
    {
        // The condition is read only after a step, so a success is at least 1 and callers can test
        // for a result above zero.
        for (var n = 1; n <= max; n++)
        {
            _host.Step(dt);
            if (done()) return n;
        }
        return -1;
    }

    /// <summary>
    /// Brings the content to rest on the screen, allowing two seconds of frames. It compares with
    /// the count before the flight, so it also works for a second arrival in the same test.
    /// </summary>
    private void ArriveOnScreen()
    {
        _anim.PlayAnimationTo2D(_container);
        var before = _arrived2D;
        Assert.True(FramesUntil(() => _arrived2D > before, Fps60, 120) > 0, "the content never reached the screen");
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    public void Both_flights_land_within_a_second_raise_their_event_once_and_stop(int fps)
    {
        var dt = 1f / fps;
        // Scale and rotation start away from their targets, so that the flight has to change them
        // as well as the position.
        C.localScale = new Vector3(3f);
        C.localRotation = QuaternionUtil.AngleAxis(40f, Vector3.UnitY);
        _reframe.SetActive(false);

        _anim.PlayAnimationTo2D(_container);
        Assert.Contains("Starting animation-to-2D from untracked target position.", _host.Log.Lines);
        _host.Step(dt);
        if (fps == 30)
        {
            // 50 × frame time is above 1: rotation and scale land on the first frame instead of overshooting.
            Near(_overlay.transform.rotation, C.rotation);
            Near(Vector3.One, C.localScale);
        }
        // The limit is one second of frames at either rate. The lower bound of 1 also catches the
        // -1 of a flight that never lands.
        var frames = FramesUntil(() => _arrived2D > 0, dt, fps);
        Assert.InRange(frames, 1, fps);
        Assert.True(Vector3.Distance(_overlay.transform.position, C.position) < 0.01f);
        Near(_overlay.transform.rotation, C.rotation);
        Near(Vector3.One, C.localScale);
        Assert.True(_reframe.activeSelf);
        Assert.False(_anim.DoAnimationTo2D);
        Assert.True(_anim.IsShowingOverlay);
        // The manager must have kept the poses of the camera and the overlay; neither moves in
        // this test, so they are compared exactly.
        Assert.Equal(_camera.transform.position, _anim.SavedPositionCamera);
        Assert.Equal(_camera.transform.up, _anim.SavedUpVector);
        Assert.Equal(_overlay.transform.position, _anim.SavedPositionOverlay);
        var resting = C.position;
        // Ten more frames show that the content stays exactly where it landed and that the event
        // is not raised again.
        _host.Run(10, dt);
        Assert.Equal(resting, C.position);
        Assert.Equal((1, 0), (_arrived2D, _arrived3D));

        _anim.PlayAnimationTo3D(_container);
        Assert.False(_reframe.activeSelf);
        frames = FramesUntil(() => _arrived3D > 0, dt, fps);
        Assert.InRange(frames, 1, fps);
        Assert.True(C.position.Length() < 0.01f);
        Near(Quaternion.Identity, C.rotation);
        // The scale stays at one after the return: the 3 it had before the first flight is not
        // restored.
        Near(Vector3.One, C.localScale);
        _host.Run(10, dt);
        Assert.Equal((1, 1), (_arrived2D, _arrived3D));
        Assert.False(_anim.IsShowingOverlay || _anim.DoAnimationTo2D || _anim.DoAnimationTo3D);
    }

    [Fact]
    public void Found_again_before_arriving_turns_the_flight_back()
    {
        _anim.PlayAnimationTo2D(_container);
        // Three frames are enough to leave the marker but not to arrive, so the turn happens in
        // mid-flight.
        _host.Run(3);
        Assert.True(C.position.Length() > 1f);
        _anim.PlayAnimationTo3D(_container);
        Assert.False(_anim.DoAnimationTo2D);
        Assert.True(_anim.DoAnimationTo3D);
        Assert.True(FramesUntil(() => _arrived3D > 0, Fps60, 60) > 0);
        // The abandoned flight must not report an arrival; only the one back to the marker does.
        Assert.Equal((0, 1), (_arrived2D, _arrived3D));

        // Lost again after a found event: the flight starts from a tracked pose and says nothing.
        var lines = _host.Log.Lines.Count;
        _anim.PlayAnimationTo2D(_container);
        Assert.DoesNotContain("Starting animation-to-2D from untracked target position.", _host.Log.Lines.Skip(lines));
    }

    [Fact]
    public void Found_while_resting_on_the_marker_starts_no_flight()
    {
        // The content is off the marker's centre but has not been sent to the screen, so being
        // found must leave it there: 0.2 in the frame, 2 units in the world.
        C.localPosition = new Vector3(0.2f, 0f, 0f);
        _anim.PlayAnimationTo3D(_container);
        Assert.False(_anim.DoAnimationTo3D);
        _host.Run(30);
        Near(new Vector3(2f, 0f, 0f), C.position);
        Assert.Equal(0, _arrived3D);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_container_or_camera_a_pending_flight_is_dropped_silently(bool haveContainer)
    {
        // One case has a container but loses its camera; the other asks for a flight before any
        // container was handed over. Both leave a flight pending that the next frame has to drop
        // without moving, logging or raising anything.
        if (haveContainer)
        {
            _anim.PlayAnimationTo2D(_container);
            // Destroyed at once, so that the very next step already finds no camera.
            Object.DestroyImmediate(_camera);
        }
        else _anim.SetInitialAnimationFlags();
        var lines = _host.Log.Lines.Count;
        _host.Step();
        Assert.False(_anim.DoAnimationTo2D || _anim.DoAnimationTo3D);
        Assert.Equal(Vector3.Zero, C.position);
        Assert.Equal(lines, _host.Log.Lines.Count);
        Assert.Equal(0, _arrived2D);
    }

    [Fact]
    public void Re_frame_restarts_the_flight_to_the_screen()
    {
        ArriveOnScreen();
        // The content is pushed 5 units aside and no container is passed again: the manager must
        // fly the one it already has, and the count reaches 2.
        C.position += new Vector3(5f, 0f, 0f);
        _anim.SetInitialAnimationFlags();
        Assert.True(FramesUntil(() => _arrived2D == 2, Fps60, 60) > 0);
        Assert.True(Vector3.Distance(_overlay.transform.position, C.position) < 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_finger_pans_from_its_eighth_frame_along_the_camera_right_and_up_following_the_finger_on_screen(bool mirrored)
    {
        _camera.mirrored = mirrored;
        ArriveOnScreen();
        var start = C.position;
        var startOnScreen = _camera.WorldToScreenPoint(start);
        // The landing frame is the first of the eight. The moves in frames 2 to 7 are real but
        // must neither choose a mode nor shift the content.
        _host.Input.TouchDown(0, 640f, 360f);
        _host.Step();
        var x = 640f;
        var y = 360f;
        for (var frame = 2; frame <= 7; frame++)
        {
            _host.Input.TouchMove(0, x += 10f, y += 20f);
            _host.Step();
            Assert.Equal(TouchMode.TM_NONE, _anim.CurrentTouchMode);
        }
        Assert.Equal(start, C.position);

        // Only this frame's movement counts, not the distance gathered while undecided. At 0.05
        // units a pixel, 40 pixels right and 60 down give 2 units along the right and 3 against
        // the up.
        _host.Input.TouchMove(0, x + 40f, y - 60f);
        _host.Step();
        Assert.Equal(TouchMode.TM_PAN, _anim.CurrentTouchMode);
        // On a mirrored view the camera's right is the screen's left.
        Near(start + (mirrored ? -2f : 2f) * _camera.transform.right - 3f * _camera.transform.up, C.position);
        // The same check on the screen: mirrored or not, the content must follow the finger to the
        // right and down.
        var moved = _camera.WorldToScreenPoint(C.position) - startOnScreen;
        Assert.True(moved.X > 0f && moved.Y < 0f, $"the content moved by {moved} on the screen");

        _host.Input.TouchUp(0, x + 40f, y - 60f);
        _host.Run(2);
        Assert.Equal(TouchMode.TM_NONE, _anim.CurrentTouchMode);
    }

    /// <summary>Two fingers 80 pixels apart, held for <paramref name="stillFrames"/> frames after landing, then finger 1 moves right.</summary>
    private void TwoFingers(int stillFrames, float spreadPixels)
    {
        // The landing takes a frame of its own before the still ones, so with 18 still frames the
        // move falls on the twentieth frame and with 19 on the twenty-first.
        _host.Input.TouchDown(0, 600f, 360f);
        _host.Input.TouchDown(1, 680f, 360f);
        _host.Step();
        _host.Run(stillFrames);
        _host.Input.TouchMove(1, 680f + spreadPixels, 360f);
        _host.Step();
    }

    /// <summary>
    /// The cases stand on either side of two limits. A spread of 20 pixels zooms and 10 decides
    /// nothing; a move after 18 still frames can still zoom, while after 19 the pair already turns.
    /// Closing by 20 pixels counts as a zoom as well.
    /// </summary>
    [Theory]
    [InlineData(0, 20f, TouchMode.TM_ZOOM)]
    [InlineData(18, 20f, TouchMode.TM_ZOOM)]
    [InlineData(19, 20f, TouchMode.TM_ROTATE)]
    [InlineData(0, 10f, TouchMode.TM_NONE)]
    [InlineData(0, -20f, TouchMode.TM_ZOOM)]
    public void Two_fingers_zoom_when_they_spread_within_the_budget_and_turn_when_held(int still, float spread, TouchMode expected)
    {
        ArriveOnScreen();
        TwoFingers(still, spread);
        Assert.Equal(expected, _anim.CurrentTouchMode);
        // The scale grows by five times the spread as a share of the view's width: 20 pixels give
        // 1 + 5 × 20 / 1280, about 1.078. The closing pair would give 0.92 and is held at 1.
        var grown = expected == TouchMode.TM_ZOOM ? MathF.Max(1f, 1f + 5f * spread / 1280f) : 1f;
        Near(new Vector3(grown), C.localScale);
    }

    [Fact]
    public void Ctrl_and_a_slow_diagonal_mouse_drag_out_from_the_centre_zooms()
    {
        // As seen in a window: Ctrl held, then 30 moves of 4 px outwards over a second, at 60 frames a second.
        ArriveOnScreen();
        _host.Input.EmulateTouches = true;
        _host.Input.KeyDown(KeyCode.LeftControl);
        _host.Input.MouseDown(0, 640f, 360f);
        _host.Step();
        // Two frames pass for each move, so half of the 60 frames see a still mouse. The zoom has
        // to be recognised all the same, early enough for the scale to pass 2.
        for (var move = 1; move <= 30; move++)
        {
            _host.Input.MouseMove(640f + 4f * move, 360f + 4f * move);
            _host.Run(2);
        }
        Assert.Equal(TouchMode.TM_ZOOM, _anim.CurrentTouchMode);
        Assert.True(C.localScale.X > 2f, $"scale {C.localScale}");
    }

    [Fact]
    public void Zoom_stops_at_one_and_ten_on_each_axis()
    {
        ArriveOnScreen();
        TwoFingers(0, 20f);
        Assert.Equal(TouchMode.TM_ZOOM, _anim.CurrentTouchMode);
        // Three different scales show that each axis is limited by itself and that the limits do
        // not make the content uniform.
        C.localScale = new Vector3(1f, 4f, 9.8f);
        // Finger 1 goes from 700 to 828, which adds 5 × 128 / 1280 = 0.5 to each axis; the last
        // would be 10.3 and stops at 10.
        _host.Input.TouchMove(1, 700f + 128f, 360f);
        _host.Step();
        Near(new Vector3(1.5f, 4.5f, 10f), C.localScale);
        // Finger 1 passes finger 0 at 600 and ends at 572, so the gap shrinks from 228 to 28
        // pixels. Those 200 pixels take off 0.78125, and the first axis, which would fall to
        // 0.71875, stops at 1.
        _host.Input.TouchMove(1, 828f - 256f, 360f);
        _host.Step();
        Near(new Vector3(1f, 4.5f - 0.78125f, 9.21875f), C.localScale);
    }

    /// <summary>
    /// Holds two fingers until they turn the content, then moves the first by 30 pixels right and
    /// 20 down. The second goes somewhere quite different, which shows that only the first one
    /// steers. Both are lifted at the end and two frames run, so that the next gesture starts anew.
    /// </summary>
    private void TurnWithFirstFinger()
    {
        TwoFingers(19, 0f);
        Assert.Equal(TouchMode.TM_ROTATE, _anim.CurrentTouchMode);
        _host.Input.TouchMove(0, 630f, 340f);
        _host.Input.TouchMove(1, 630f, 500f);
        _host.Step();
        _host.Input.TouchUp(0, 630f, 340f);
        _host.Input.TouchUp(1, 630f, 500f);
        _host.Run(2);
    }

    [Fact]
    public void A_held_pair_turns_the_content_about_its_saved_rotation_following_the_first_finger_afresh_after_each_arrival()
    {
        ArriveOnScreen();
        var saved = C.localRotation;
        // 30 pixels right and 20 down: 3 degrees about z, then 2 degrees about x.
        var expected = saved * QuaternionUtil.AngleAxis(3f, Vector3.UnitZ) * QuaternionUtil.AngleAxis(2f, Vector3.UnitX);
        TurnWithFirstFinger();
        Near(expected, C.localRotation);

        // After a trip to the marker and back the same gesture must give the same rotation:
        // neither the first turn nor its finger position may carry over.
        _anim.PlayAnimationTo3D(_container);
        Assert.True(FramesUntil(() => _arrived3D > 0, Fps60, 60) > 0);
        ArriveOnScreen();
        TurnWithFirstFinger();
        Near(expected, C.localRotation);
    }

    [Fact]
    public void Suspension_cancels_the_decided_gesture_and_blocks_new_ones()
    {
        ArriveOnScreen();
        _host.Input.TouchDown(0, 640f, 360f);
        // The finger never moves: the pan is chosen by the eighth frame alone.
        _host.Run(8);
        Assert.Equal(TouchMode.TM_PAN, _anim.CurrentTouchMode);

        // True suspends the gestures and false allows them again.
        _anim.CanInteract(true);
        var held = C.position;
        // Twelve frames are more than the eight a pan needs, so the gesture is blocked and not
        // merely late.
        for (var i = 1; i <= 12; i++)
        {
            _host.Input.TouchMove(0, 640f + 10f * i, 360f);
            _host.Step();
            Assert.Equal(TouchMode.TM_NONE, _anim.CurrentTouchMode);
        }
        Assert.Equal(held, C.position);

        // The cancel reset the decision: the finger pans again from its eighth frame.
        _anim.CanInteract(false);
        // The mode is read before each step, so the loop proves seven undecided frames and the
        // assertion after it the eighth. The finger goes on from 760, where the suspended moves
        // left it.
        for (var i = 1; i <= 8; i++)
        {
            Assert.Equal(TouchMode.TM_NONE, _anim.CurrentTouchMode);
            _host.Input.TouchMove(0, 760f + 10f * i, 360f);
            _host.Step();
        }
        Assert.Equal(TouchMode.TM_PAN, _anim.CurrentTouchMode);
        Assert.NotEqual(held, C.position);
    }

    [Fact]
    public void A_touch_over_the_interface_neither_decides_nor_applies()
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var panel = UIFactory.CreatePanel(canvas.transform, Color.white);
        // The panel now ends at a quarter of the width, x = 320: a touch at 100 is over it and one
        // at 1000 is not.
        panel.rectTransform.anchorMax = new Vector2(0.25f, 1f);
        ArriveOnScreen();
        var start = C.position;
        _host.Input.TouchDown(0, 100f, 360f);
        _host.Input.TouchDown(1, 1000f, 360f);
        _host.Step();
        Assert.True(EventSystem.current.IsPointerOverGameObject(0));
        // One finger on the interface is enough to block the pair. The spread reaches 200 pixels
        // over 25 frames, far past what would otherwise start a zoom or a turn.
        for (var i = 1; i <= 25; i++)
        {
            _host.Input.TouchMove(1, 1000f + 8f * i, 360f);
            _host.Step();
        }
        Assert.Equal(TouchMode.TM_NONE, _anim.CurrentTouchMode);
        Assert.Equal(start, C.position);
        Assert.Equal(Vector3.One, C.localScale);
        // The dashes open the report of a two-finger frame, so their absence shows that the pair
        // was not even measured.
        Assert.DoesNotContain("---------------------------------------", _host.Log.Lines);
    }

    [Fact]
    public void The_wheel_zooms_about_the_cursor_and_stops_at_one_and_ten()
    {
        ArriveOnScreen();
        var cursor = new Vector2(900f, 520f);
        // The content's own point under the cursor, on its plane facing the camera.
        var ray = _camera.ScreenPointToRay(cursor);
        var forward = _camera.transform.forward;
        // Dividing the content's depth by the ray's rate along the camera's forward gives the
        // distance at which the ray meets the content's plane.
        var under = ray.GetPoint(Vector3.Dot(C.position - ray.origin, forward) / Vector3.Dot(ray.direction, forward));
        // Kept in the content's own coordinates, so that after the zoom it can be projected again
        // and compared with the cursor.
        var local = C.InverseTransformPoint(under);

        // Each notch multiplies the scale by 1.15, so two give 1.3225.
        _host.Input.Scroll(0, 2, cursor.X, cursor.Y);
        _host.Step();
        Near(new Vector3(1.15f * 1.15f), C.localScale);
        var seen = _camera.WorldToScreenPoint(C.TransformPoint(local));
        Assert.True(Vector2.Distance(cursor, new Vector2(seen.X, seen.Y)) < 0.5f, $"the point under the cursor moved to {seen}");

        // Forty notches would multiply the scale by more than 200, and sixty back would take it
        // far below 1, so both ends of the range are met.
        _host.Input.Scroll(0, 40);
        _host.Step();
        Near(new Vector3(10f), C.localScale);
        _host.Input.Scroll(0, -60);
        _host.Step();
        Near(new Vector3(1f), C.localScale);
    }

    /// <summary>
    /// A sideways notch and an upright notch with Shift must do the same: one step about the
    /// content's own z axis, as a sideways finger does, and no zoom.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, false)]
    [InlineData(0f, 1f, true)]
    public void The_sideways_wheel_or_shift_with_the_wheel_turns_as_the_held_pair_does(float x, float y, bool shift)
    {
        ArriveOnScreen();
        var saved = C.localRotation;
        if (shift) _host.Input.KeyDown(KeyCode.LeftShift);
        _host.Input.Scroll(x, y, 640f, 360f);
        _host.Step();
        Near(saved * QuaternionUtil.AngleAxis(WheelGesture.DegreesPerNotch, Vector3.UnitZ), C.localRotation);
        Near(Vector3.One, C.localScale);
    }

    [Fact]
    public void The_wheel_does_nothing_over_the_interface_or_while_the_content_is_on_the_marker()
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var panel = UIFactory.CreatePanel(canvas.transform, Color.white);
        panel.rectTransform.anchorMax = new Vector2(0.25f, 1f);
        // The flight out is turned back before a single frame, so after 60 frames the content
        // rests on the marker. The wheel then turns clear of the panel, which leaves the content's
        // place as the only reason to ignore it.
        _anim.PlayAnimationTo2D(_container);
        _anim.PlayAnimationTo3D(_container);
        _host.Run(60);
        _host.Input.Scroll(0, 3, 640f, 360f);
        _host.Step();
        Near(Vector3.One, C.localScale);

        ArriveOnScreen();
        // Now the content is on the screen but the cursor is over the panel. Both wheel directions
        // are sent together, so neither the turn nor the zoom may get through.
        _host.Input.Scroll(1, 3, 100f, 360f);
        _host.Step();
        Near(Vector3.One, C.localScale);
        Near(_overlay.transform.rotation, C.rotation);
    }

    [Fact]
    public void Each_two_finger_frame_logs_its_measures()
    {
        ArriveOnScreen();
        // Positions are logged as shares of the 1280 by 720 view: 640 is 0.5, 960 is 0.75 and the
        // gap of 320 is 0.25. On the landing frame there is no earlier gap, and the difference is
        // logged as 0.
        _host.Input.TouchDown(0, 640f, 360f);
        _host.Input.TouchDown(1, 960f, 360f);
        _host.Step();
        var lines = _host.Log.Lines.ToList();
        var at = lines.LastIndexOf("---------------------------------------");
        Assert.True(at >= 0);
        Assert.Equal(
            ["touchDeltaMag:0.25", "deltaMagnitudeDiff:0", "touchZero.position:(0.500, 0.500)",
                "touchOne.position:(0.750, 0.500)", "touchMode:TM_NONE"],
            lines.Skip(at + 1).Take(5));
    }

    [Fact]
    public void Gestures_wait_for_the_content_to_rest_in_front_of_the_camera()
    {
        _host.Input.TouchDown(0, 640f, 360f);
        // Twelve frames would be enough for a pan if the content were on the screen.
        _host.Run(12);
        Assert.Equal(TouchMode.TM_NONE, _anim.CurrentTouchMode);
        _anim.PlayAnimationTo2D(_container);
        // The finger is still down and moves during the flight: the flight must go on and no
        // gesture may be chosen.
        _host.Input.TouchMove(0, 700f, 360f);
        _host.Step();
        Assert.True(_anim.DoAnimationTo2D);
        Assert.Equal(TouchMode.TM_NONE, _anim.CurrentTouchMode);
    }
}
