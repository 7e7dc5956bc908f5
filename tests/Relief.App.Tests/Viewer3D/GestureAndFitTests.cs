/*
 * Exercises the touch, wheel and fitting components of the 3D viewer on a headless engine, with no
 * window or real device. Each test builds its scene in code, feeds input through `_host.Input`,
 * and calls `_host.Step` so that the components see it. Positions and distances are in pixels of a
 * 1000 by 500 screen, and the expected angles, scales and offsets follow from them. A component
 * must have been stepped once before its first gesture, and input queued between two steps is seen
 * as a single frame.
 */
using Relief.Engine.PhysicsSystem;
using Relief.Engine.Rendering;
using Relief.Input;
using Relief.Viewer3D;

namespace Relief.App.Tests.Viewer3D;

public sealed class GestureAndFitTests : IDisposable
{
    /// <summary>
    /// The size matters to the numbers below: `Drag` starts at the centre (500, 250), and the slide
    /// test divides by the width of 1000. xUnit builds a new instance of the class for each test,
    /// so hosts are not shared between tests.
    /// </summary>
    private readonly EngineHost _host = EngineHost.CreateHeadless(1000, 500);

    /// <summary>
    /// The field initialiser has already created the host when this body runs, so the input manager
    /// is added to a running engine before any test makes its own objects.
    /// </summary>
    public GestureAndFitTests() => new GameObject("InputManager").AddComponent<InputManager>();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The shared cube mesh measures one unit a side, so the scale given here is also the size of
    /// the renderer's bounds. Tests rely on that to work out fits and limits.
    /// </summary>
    private static GameObject Box(string name, Vector3 scale, Vector3 position = default)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Shared(PrimitiveType.Cube);
        go.AddComponent<MeshRenderer>();
        return go;
    }

    /// <summary>
    /// The cube is 2 high and centred at y = 1, so its ground is y = 0. The part is 4 high, which
    /// gives a scale of 2 / 4 = 0.5. It sits at (7, 9, 7) so that the fit must also bring an
    /// off-centre model back over the holder.
    /// </summary>
    [Fact]
    public void A_model_twice_as_high_as_the_cube_is_halved_stands_on_the_cube_s_ground_and_keeps_an_unscaled_collider()
    {
        var face = new GameObject("face").transform;
        var cube = Box("cube", new Vector3(2f), new Vector3(0, 1, 0));
        cube.transform.SetParent(face, true);
        var holder = new GameObject("holder");
        holder.transform.SetParent(face, false);
        var model = new GameObject("model");
        Box("part", new Vector3(2, 4, 2), new Vector3(7, 9, 7)).transform.SetParent(model.transform, true);
        var fitter = new GameObject("fitter").AddComponent<ResizeBoundingBox>();
        // Counts the completion callback. No step is run before it is checked, so `SetResize` must
        // finish its work and call back exactly once before it returns.
        var called = 0;

        fitter.SetResize(holder, model, cube, () => called++);

        Assert.Equal(1, called);
        Assert.Same(holder.transform, model.transform.parent);
        Assert.Equal(new Vector3(0.5f), holder.transform.localScale);
        Assert.Equal(Vector3.Zero, holder.transform.localPosition);
        Assert.False(cube.activeSelf);
        var box = holder.GetComponent<BoxCollider>()!;
        // Size and centre are in the holder's own units, before its scale of 0.5. The collider is
        // therefore 4 high with its centre at 2, and in the world it covers the same 1 by 2 by 1
        // box as the fitted model.
        Assert.Equal(new Vector3(2, 4, 2), box.size);
        Assert.Equal(new Vector3(0, 2, 0), box.center);
        var fitted = model.GetComponentInChildren<Renderer>()!.bounds;
        Assert.Equal(0f, fitted.min.Y, 4);
        Assert.Equal(new Vector3(1, 2, 1), fitted.size);
    }

    /// <summary>
    /// With no renderer there are no bounds to divide by, so the scale must stay at one instead of
    /// coming from a zero height. The null callback checks that the caller may leave it out.
    /// </summary>
    [Fact]
    public void A_model_without_anything_drawn_is_put_on_the_ground_unscaled()
    {
        var cube = Box("cube", new Vector3(2f));
        var holder = new GameObject("holder");
        var empty = new GameObject("empty");
        new GameObject("fitter").AddComponent<ResizeBoundingBox>().SetResize(holder, empty, cube, null);
        Assert.Equal(Vector3.One, holder.transform.localScale);
        Assert.Same(holder.transform, empty.transform.parent);
    }

    /// <summary>
    /// Plays a whole one-finger gesture from the screen centre. Landing, each move and lifting get
    /// a step of their own, because moves sent within one step would merge. The travel is `frames`
    /// times (dx, dy), so `Drag(30, 20, 2)` covers 60 by 40 pixels. The position isn't kept inside
    /// the screen.
    /// </summary>
    private void Drag(float dx, float dy, int frames)
    {
        var p = new Vector2(500, 250);
        _host.Input.TouchDown(0, p.X, p.Y);
        _host.Step();
        for (var i = 0; i < frames; i++)
        {
            p += new Vector2(dx, dy);
            _host.Input.TouchMove(0, p.X, p.Y);
            _host.Step();
        }
        _host.Input.TouchUp(0, p.X, p.Y);
        _host.Step();
    }

    [Fact]
    public void A_drag_turns_a_degree_a_pixel_after_its_first_frame_and_the_tilt_stays_between_minus_90_and_40()
    {
        var rotate = new GameObject("pivot").AddComponent<FingerRotate>();
        _host.Step();
        Drag(30, 20, 1);
        // The frame the finger lands only starts the drag; each move then turns by its pixels.
        Assert.Equal((-30f, 20f), rotate.Angles);
        // Angles add up across drags. The turn goes against x, from -30 by two moves of 30 to -90.
        // The tilt would go from 20 to 60 and is held at 40.
        Drag(30, 20, 2);
        Assert.Equal((-90f, 40f), rotate.Angles);
        // The right-hand factor acts first: the object turns about its own upright axis and is
        // then tilted about the fixed X axis. In the other order a turned object would tilt
        // sideways.
        var expected = QuaternionUtil.AngleAxis(40f, Vector3.UnitX) * QuaternionUtil.AngleAxis(-90f, Vector3.UnitY);
        // The dot product of two unit quaternions nears 1 when they describe the same rotation
        // with the same sign, which allows for rounding that an exact comparison would not.
        Assert.True(Quaternion.Dot(expected, rotate.transform.localRotation) > 0.9999f);

        // Both drags run past a limit: 80 more degrees from 40 upwards, then 250 downwards, which
        // would reach -210 without the lower bound of -90.
        Drag(0, 20, 4);
        Assert.Equal(40f, rotate.Angles.tilt);
        Drag(0, -50, 5);
        Assert.Equal(-90f, rotate.Angles.tilt);

        rotate.Reset();
        Assert.Equal((0f, 0f), rotate.Angles);
        Assert.Equal(Quaternion.Identity, rotate.transform.localRotation);
    }

    /// <summary>
    /// Follows one finger through a drag, a pinch and the leftover finger. Only the move from 500
    /// to 510 may count, giving a turn of -10.
    /// </summary>
    [Fact]
    public void A_pinch_does_not_turn_and_ends_the_drag()
    {
        var rotate = new GameObject("pivot").AddComponent<FingerRotate>();
        _host.Step();
        _host.Input.TouchDown(0, 500, 250);
        _host.Step();
        _host.Input.TouchMove(0, 510, 250);
        _host.Step();
        _host.Input.TouchDown(1, 700, 250);
        _host.Step();
        _host.Input.TouchMove(0, 520, 250);
        _host.Input.TouchMove(1, 720, 250);
        _host.Step();
        _host.Input.TouchUp(1, 720, 250);
        _host.Step();
        // The pinch stays the current move with one finger left: still no turn.
        _host.Input.TouchMove(0, 540, 250);
        _host.Step();
        Assert.Equal(-10f, rotate.Angles.turn); // the drag's one move before the second finger landed
        _host.Input.TouchUp(0, 540, 250);
        // Frames without any touch let the old gesture end. The next drag lands at 500 although
        // the last touch was at 540, and that jump of 40 pixels must not be taken for a move: the
        // turn goes from -10 to -15 only.
        _host.Run(2);

        // A new drag starts afresh: its landing frame turns nothing.
        Drag(5, 0, 1);
        Assert.Equal(-15f, rotate.Angles.turn);
    }

    /// <summary>
    /// The target has unequal axes on purpose: its x of 0.8 is the lower limit of the zoom, zooming
    /// makes the scale uniform, and a reset must bring all three axes back.
    /// </summary>
    [Fact]
    public void Spreading_fingers_zoom_between_the_initial_scale_and_the_largest_and_reset_restores_the_scale()
    {
        var target = new GameObject("model");
        target.transform.localScale = new Vector3(0.8f, 1f, 1.2f);
        var zoom = new GameObject("zoom").AddComponent<ZoomObject>();
        zoom.Target = target.transform;
        zoom.MaxZoomOut = 1.5f;
        // The initial scale is read on creation: the component goes on an object that already has its target.
        var zoomer = Object.Instantiate(zoom.gameObject).GetComponent<ZoomObject>()!;
        // Copy and template point at the same target, so the template is removed before the first
        // step to leave one component answering the pinch.
        Object.DestroyImmediate(zoom.gameObject);
        _host.Step();

        _host.Input.TouchDown(0, 400, 250);
        _host.Input.TouchDown(1, 600, 250);
        // The step length is explicit because the zoom depends on it: the change is the growth of
        // the finger distance times the frame time, divided by 5. From 200 to 300 pixels that is
        // 100 / 60 / 5, about 0.333.
        _host.Step(1f / 60);
        _host.Input.TouchMove(0, 350, 250);
        _host.Input.TouchMove(1, 650, 250);
        _host.Step(1f / 60);
        // The zoom starts from 1, whatever the target's scale, until a reset brings it to the initial scale x.
        Assert.Equal(1f + 100f / 60f / 5f, zoomer.Zoom, 4);
        Assert.Equal(new Vector3(zoomer.Zoom), target.transform.localScale);

        // Each frame spreads the fingers by another 100 pixels, worth 0.333, so the first one
        // already takes 1.333 past the limit of 1.5.
        for (var i = 1; i <= 10; i++)
        {
            _host.Input.TouchMove(0, 350 - 50 * i, 250);
            _host.Input.TouchMove(1, 650 + 50 * i, 250);
            _host.Step(1f / 60);
        }
        Assert.Equal(1.5f, zoomer.Zoom);
        // The fingers go on from where the spread left them, at -150 and 1150, closing by 40
        // pixels a frame. That is 0.133 a step, so 1.5 falls to the floor of 0.8 in six frames and
        // the rest must not lower it.
        for (var i = 1; i <= 20; i++)
        {
            _host.Input.TouchMove(0, -150 + 20 * i, 250);
            _host.Input.TouchMove(1, 1150 - 20 * i, 250);
            _host.Step(1f / 60);
        }
        Assert.Equal(0.8f, zoomer.Zoom);
        zoomer.Reset();
        Assert.Equal(new Vector3(0.8f, 1f, 1.2f), target.transform.localScale);
    }

    /// <summary>
    /// No `Target` is set here, so the component zooms the object it sits on. The camera looks at
    /// it from z = -10, and the object lies in the plane z = 0 at the screen centre.
    /// </summary>
    [Fact]
    public void The_wheel_zooms_by_notches_about_the_point_under_the_cursor_within_the_limits()
    {
        var camera = new GameObject("camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        var target = new GameObject("zoom");
        var zoom = target.AddComponent<ZoomObject>();
        zoom.MaxZoomOut = 1.3f;
        _host.Step();

        // A notch at the centre: the target grows where it is.
        _host.Input.Scroll(0, 1, 500, 250);
        _host.Step();
        Assert.Equal(WheelGesture.ZoomPerNotch, zoom.Zoom, 4);
        Assert.Equal(Vector3.Zero, target.transform.position);

        // A notch over a point to the right: that point stays put, so the target moves away from it.
        var at = new Vector2(750, 250);
        var ray = camera.ScreenPointToRay(at);
        // Dividing the distance to z = 0 by the ray's z direction gives how far along the ray that
        // plane is met: the world point that must stay under the cursor.
        var under = ray.GetPoint(-ray.origin.Z / ray.direction.Z);
        _host.Input.Scroll(0, 1, at.X, at.Y);
        _host.Step();
        Assert.Equal(1.3f, zoom.Zoom, 4); // a second notch would pass the largest scale
        // Scaling about a point stretches the offset from it by the ratio of new to old zoom. The
        // ratio uses the limited 1.3, not a full notch, or the point would slip when the limit
        // cuts the step short.
        var expected = under + 1.3f / WheelGesture.ZoomPerNotch * (Vector3.Zero - under);
        Assert.True(Vector3.Distance(expected, target.transform.position) < 1e-3f, $"{target.transform.position}");

        for (var i = 0; i < 6; i++)
        {
            _host.Input.Scroll(0, -1, at.X, at.Y);
            _host.Step();
        }
        Assert.Equal(1f, zoom.Zoom, 4); // never below the initial scale
        // Zooming off centre has moved the object as well as scaled it, so a reset has to restore
        // the position too.
        zoom.Reset();
        Assert.Equal(Vector3.Zero, target.transform.position);
    }

    /// <summary>
    /// The object may travel half the difference in size either way: (8 - 2) / 2 = 3 units across,
    /// and (4 - 4) / 2 = 0 up and down.
    /// </summary>
    [Fact]
    public void A_slide_waits_until_enabled_moves_ten_units_a_screen_width_and_stays_inside_its_frame()
    {
        var frame = Box("frame", new Vector3(8f, 4f, 1f));
        var moved = Box("moved", new Vector3(2f, 4f, 1f));
        var slide = moved.AddComponent<TranslateObject>();
        slide.Bind(frame.GetComponent<Renderer>()!, moved.transform, moved.GetComponent<Renderer>()!);
        var copy = Object.Instantiate(moved);
        Object.DestroyImmediate(moved);
        var slider = copy.GetComponent<TranslateObject>()!;
        _host.Step();
        Assert.False(slider.enabled);
        // The component wakes disabled, and until it is enabled a drag must leave the object
        // alone.
        Drag(10, 0, 3);
        Assert.Equal(Vector3.Zero, copy.transform.position);

        slider.enabled = true;
        Drag(20, 10, 2); // the frame of the press moves nothing: two moves of 20 pixels count
        Assert.Equal(40f / 1000f * 10f, copy.transform.position.X, 4);
        // As high as its frame: it cannot move up or down.
        Assert.Equal(0f, copy.transform.position.Y, 4);

        // A travel of 1000 pixels is a full screen width, worth 10 units, so the object stops at
        // its limit of 3.
        Drag(200, 0, 5);
        Assert.Equal(3f, copy.transform.position.X, 4);
        slider.Reset();
        Assert.Equal(Vector3.Zero, copy.transform.position);
    }

    /// <summary>
    /// With a camera bound, the fixed rate of ten units a screen width gives way to the camera's
    /// own projection. The check is made in pixels: two moves of (30, -20) must shift the object by
    /// (60, -40) on screen. The limits of 3.5 and 1.5 units are wide enough not to interfere.
    /// </summary>
    [Fact]
    public void A_slide_shown_by_a_camera_keeps_the_object_under_the_finger()
    {
        var camera = new GameObject("viewer").AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.transform.position = new Vector3(0f, 0f, -10f);
        var frame = Box("frame", new Vector3(8f, 4f, 1f));
        var moved = Box("moved", new Vector3(1f, 1f, 1f));
        moved.AddComponent<TranslateObject>().Bind(frame.GetComponent<Renderer>()!, moved.transform,
            moved.GetComponent<Renderer>()!, camera);
        var copy = Object.Instantiate(moved); // bound before it wakes, as a scene builds it
        Object.DestroyImmediate(moved);
        var slider = copy.GetComponent<TranslateObject>()!;
        _host.Step();
        var before = camera.WorldToScreenPoint(copy.transform.position);
        slider.enabled = true;
        Drag(30, -20, 2);
        var after = camera.WorldToScreenPoint(copy.transform.position);
        Assert.Equal(60f, after.X - before.X, 1);
        Assert.Equal(-40f, after.Y - before.Y, 1);
    }
}
