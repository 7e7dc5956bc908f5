/*
 * Sends simulated touches through the engine to the click arbiter and checks its start, accept and
 * reject broadcasts and the actions they trigger. The constructor sets up a main camera, the
 * arbiter and an interface button, and records the broadcasts as text. AddElements then places two
 * boxes, A and B, and finds their screen positions. Down, Move and Up each send one touch and step
 * one frame, so the order and number of these calls fix what the arbiter sees. A press makes a
 * click pending on a collider, and a later release or idle frames resolve it.
 */
using Relief.Engine.PhysicsSystem;
using Relief.Engine.Rendering;
using Relief.Engine.UI;
using Relief.Widgets;

namespace Relief.App.Tests.Widgets;

/// <summary>An element that counts its actions; a failing one throws from each.</summary>
internal sealed class CountingElement : ClickActionElement
{
    public int actions;
    public bool fails;

    public override void TriggerAction()
    {
        // Counted before the throw, so a failing action still shows that it was reached.
        actions++;
        if (fails) throw new InvalidOperationException("the action failed");
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel. The arbiter's events are static, so a
/// tap in one test would otherwise reach elements and listeners of another.
/// </summary>
[Collection(StaticEvents.Name)]
public sealed class ClickArbiterTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);
    private readonly Camera _camera;
    private readonly InputManagerWidget _arbiter;
    private readonly List<string> _broadcasts = new();
    private CountingElement? _a, _b;
    private Vector2 _atA, _atB, _atNothing, _atUi;

    public ClickArbiterTests()
    {
        // The arbiter works through the main camera, so the tag is required. From z = -10 the
        // camera faces the elements, which sit at z = 0.
        _camera = new GameObject("camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _camera.transform.position = new Vector3(0, 0, -10);
        _arbiter = new GameObject("arbiter").AddComponent<InputManagerWidget>();
        var canvas = UIFactory.CreateCanvas();
        var button = UIFactory.CreateButton(canvas.transform, "Menu", new Vector2(200, 100));
        UIFactory.Anchor(button.rectTransform, new Vector2(0f, 1f), new Vector2(20, -20));
        InputManagerWidget.startClickEvt += OnStart;
        InputManagerWidget.acceptClickEvt += OnAccept;
        InputManagerWidget.rejectClickEvt += OnReject;
        _host.Step();
        _atUi = button.rectTransform.GetScreenRect().center;
        // Halfway across the 1280 by 720 screen, between A on the left and B on the right, and
        // away from the middle row where both lie.
        _atNothing = new Vector2(640, 600);
    }

    /// <summary>
    /// The events are static and outlive this instance. Handlers left subscribed would keep
    /// recording later tests' taps and would count as listening elements.
    /// </summary>
    public void Dispose()
    {
        InputManagerWidget.startClickEvt -= OnStart;
        InputManagerWidget.acceptClickEvt -= OnAccept;
        InputManagerWidget.rejectClickEvt -= OnReject;
        _host.Dispose();
    }

    /// <summary>
    /// A press on nothing passes a null collider and is recorded as "start " with the trailing
    /// space, which the expected strings rely on.
    /// </summary>
    private void OnStart(Collider? c) => _broadcasts.Add("start " + c?.name);
    private void OnAccept(Collider? c) => _broadcasts.Add("accept " + c?.name);
    private void OnReject() => _broadcasts.Add("reject");

    private void AddElements()
    {
        CountingElement Element(string name, float x)
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(x, 0, 0);
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(2, 2, 2);
            var e = go.AddComponent<CountingElement>();
            e.elementCollider = box;
            return e;
        }
        _a = Element("A", -3);
        _b = Element("B", 3);
        _host.Step();
        _atA = Screen(_a);
        _atB = Screen(_b);
    }

    /// <summary>
    /// Projects the object's centre to pixels, so touches aimed there hit its box whatever the
    /// camera's field of view.
    /// </summary>
    private Vector2 Screen(Component c)
    {
        var p = _camera.WorldToScreenPoint(c.transform.position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// One touch event and one frame per call. Tests that count rejects per frame depend on this,
    /// so an extra step here would change their numbers.
    /// </summary>
    private void Down(Vector2 at, int finger = 0)
    {
        _host.Input.TouchDown(finger, at.X, at.Y);
        _host.Step();
    }

    private void Move(Vector2 at, int finger = 0)
    {
        _host.Input.TouchMove(finger, at.X, at.Y);
        _host.Step();
    }

    private void Up(Vector2 at, int finger = 0)
    {
        _host.Input.TouchUp(finger, at.X, at.Y);
        _host.Step();
    }

    /// <summary>
    /// Attribute arguments must be constants, while the positions are known only after projection,
    /// so the rows carry names. A name not listed means empty space.
    /// </summary>
    private Vector2 At(string where) => where switch
    {
        "A" => _atA,
        "B" => _atB,
        "UI" => _atUi,
        _ => _atNothing,
    };

    [Theory]
    // where the finger goes down, where it comes up → actions of A, B, and the broadcasts of the tap
    [InlineData("A", "A", 1, 0, "start A|accept A")]
    [InlineData("A", "B", 0, 0, "start A|reject")]
    [InlineData("A", "nothing", 0, 0, "start A|reject")]
    [InlineData("nothing", "B", 0, 0, "start |reject")]
    // Started over the interface: no start; the release elsewhere closes nothing and only rejects.
    [InlineData("UI", "A", 0, 0, "reject")]
    public void A_tap_counts_only_for_the_element_under_both_its_press_and_its_release(string down, string up,
        int actionsA, int actionsB, string broadcasts)
    {
        AddElements();
        Down(At(down));
        // The finger travels in a frame of its own before it lifts. The expected strings show that
        // this frame broadcasts nothing.
        if (At(up) != At(down)) Move(At(up));
        Up(At(up));

        Assert.Equal(actionsA, _a!.actions);
        Assert.Equal(actionsB, _b!.actions);
        // Compared straight after the release, before idle frames can add one more reject.
        Assert.Equal(broadcasts, string.Join("|", _broadcasts));
        Assert.True(_a.CanClick);
        Assert.True(_b.CanClick);
        Assert.Null(_arbiter.StartedClickOn);
    }

    [Fact]
    public void A_press_marks_only_its_own_element_clickable_and_a_press_on_nothing_marks_none()
    {
        AddElements();
        Down(_atA);
        Assert.True(_a!.CanClick);
        Assert.False(_b!.CanClick);
        Up(_atA);
        Down(_atNothing);
        // The start broadcast carries no collider here, so it matches neither element and both are
        // switched off until the release.
        Assert.False(_a.CanClick);
        Assert.False(_b.CanClick);
        Up(_atNothing);
        Assert.True(_a.CanClick && _b.CanClick);
    }

    [Fact]
    public void A_second_finger_rejects_every_frame_and_the_later_release_triggers_nothing()
    {
        AddElements();
        Down(_atA);
        Down(_atB, finger: 1);
        // The second press is never announced as a start. It rejects the click on A in the same
        // frame and clears it.
        Assert.Equal(["start A", "reject"], _broadcasts);
        Assert.Null(_arbiter.StartedClickOn);
        // The reject does not make A clickable again while both fingers are down.
        Assert.False(_a!.CanClick);
        Move(_atB, finger: 1);
        Move(_atB, finger: 1);
        // One reject comes from the second finger's press and one from each of the two moves.
        Assert.Equal(3, _broadcasts.Count(b => b == "reject"));
        Up(_atB, finger: 1);
        // This release is over A, where the first press was, yet it triggers nothing because the
        // pending click is already gone.
        Up(_atA);

        Assert.Equal(0, _a.actions);
        Assert.Equal(0, _b!.actions);
        Assert.DoesNotContain(_broadcasts, b => b.StartsWith("accept"));
    }

    [Fact]
    public void A_release_over_the_interface_leaves_the_click_pending_until_two_frames_after_the_last_finger()
    {
        AddElements();
        Down(_atA);
        Move(_atUi);
        Up(_atUi);
        // A release over the interface is neither accepted nor rejected, so the click on A
        // outlives the finger.
        Assert.Same(_a!.elementCollider, _arbiter.StartedClickOn);
        Assert.Equal(["start A"], _broadcasts);

        // The release had its own frame inside Up. The first frame without touches keeps the
        // click; the second drops it with a single reject, and later frames add none.
        _host.Step();
        Assert.Same(_a.elementCollider, _arbiter.StartedClickOn);
        _host.Step();
        Assert.Null(_arbiter.StartedClickOn);
        Assert.Equal(["start A", "reject"], _broadcasts);
        _host.Run(5);
        Assert.Equal(["start A", "reject"], _broadcasts);
        Assert.Equal(0, _a.actions);
    }

    [Fact]
    public void A_press_while_a_click_is_pending_is_refused_and_the_pending_click_resolves_at_the_next_release()
    {
        AddElements();
        Down(_atA);
        Move(_atUi);
        Up(_atUi);
        // Pressed in the very next frame, before two idle frames can clear the click on A.
        Down(_atB);
        // The log text has no space between the collider and "abort", and the match depends on
        // that.
        Assert.Contains($"Click on {_b!.elementCollider}abort. Click is already taken", _host.Log.Lines);
        Assert.Same(_a!.elementCollider, _arbiter.StartedClickOn);
        // The release on B is compared with the pending press on A, so it rejects; B's own press
        // was refused and cannot be accepted.
        Up(_atB);
        Assert.Equal(["start A", "reject"], _broadcasts);
        Assert.Equal(0, _a.actions + _b.actions);
        Assert.Null(_arbiter.StartedClickOn);
    }

    [Fact]
    public void An_action_that_fails_leaves_no_click_pending_so_the_next_tap_counts()
    {
        AddElements();
        _a!.fails = true;
        Down(_atA);
        // The action throws during this frame, but the exception does not come out of the step, so
        // the test can go on to the next tap.
        Up(_atA);
        Assert.Equal(1, _a.actions);
        Assert.Null(_arbiter.StartedClickOn);

        Down(_atB);
        Up(_atB);
        Assert.Equal(1, _b!.actions);
        Assert.DoesNotContain(_host.Log.Lines, l => l.Contains("Click is already taken", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void Frames_without_touches_reject_once_more_only_when_elements_listen(bool elements, int rejects)
    {
        // This test's own start listener counts as an element.
        if (elements) AddElements();
        else InputManagerWidget.startClickEvt -= OnStart;
        // The release on nothing gives the first reject in both rows. The six idle frames add one
        // more only if startClickEvt has a listener, making 2 against 1.
        Down(_atNothing);
        Up(_atNothing);
        _host.Run(6);
        Assert.Equal(rejects, _broadcasts.Count(b => b == "reject"));
    }

    [Fact]
    public void Without_a_main_camera_the_arbiter_does_nothing()
    {
        AddElements();
        // An inactive camera no longer counts as the main one, so presses cannot be turned into
        // rays and no broadcast is made.
        _camera.gameObject.SetActive(false);
        Down(_atA);
        Up(_atA);
        Assert.Empty(_broadcasts);
        Assert.Equal(0, _a!.actions);
    }

    [Fact]
    public void A_destroyed_element_no_longer_hears_the_broadcasts()
    {
        AddElements();
        Object.Destroy(_b!.gameObject);
        _host.Step();
        Down(_atA);
        // A press on A switches a live B off, so B still being clickable shows that it did not
        // hear the start. The C# object stays readable after its destruction.
        Assert.True(_b.CanClick);
        Up(_atA);
        Assert.Equal(1, _a!.actions);
    }
}
