/*
 * Checks panels that slide on and off the screen: where they start and stop, their status, the
 * order of their events, masking, and what a screen turn does. The constructor builds a canvas
 * with a full-screen area; each test puts a panel in it, calls a play method and runs frames until
 * the slide is over. A panel goes from HIDE through TRANSITING to SHOW and back, and calls that do
 * not fit its status are ignored. Positions are compared as screen centres, with y growing
 * upwards, so a shown panel on the 1280 by 720 screen sits at (640, 360).
 */
using Relief.Engine.UI;
using Relief.Scenes;
using Relief.Shell;
using static Relief.Shell.DynamicObject;

namespace Relief.App.Tests.Shell;

/// <summary>Sliding panels on a 1280×720 canvas (one unit a pixel), each stretched over the whole screen.</summary>
[Collection(StaticEvents.Name)]
public sealed class DynamicObjectTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);
    private readonly RectTransform _area;

    public DynamicObjectTests()
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        _area = SlidingPanels.FullArea(canvas.transform, "Area");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The step gives the panel its first frame, after which its slide vector and hidden status can
    /// be relied on.
    /// </summary>
    private DynamicObject Panel(Transition direction, float seconds = 0.5f)
    {
        var panel = SlidingPanels.Panel<DynamicObject>(_area, "Panel", direction, seconds);
        _host.Step();
        return panel;
    }

    private static Vector2 Centre(DynamicObject p)
    {
        var r = p.rectTransform!.GetScreenRect();
        return r.center;
    }

    /// <summary>
    /// Runs slightly longer than the slide: 0.6 s is 36 frames at 60 a second, plus one, against a
    /// default slide of 0.5 s.
    /// </summary>
    private void Finish(float seconds = 0.6f) => _host.Run((int)MathF.Ceiling(seconds * 60) + 1);

    /// <summary>
    /// Start plus displacement gives the shown centre: for SLIDELEFT, 1920 - 1280 = 640.
    /// </summary>
    public static TheoryData<Transition, Vector2, Vector3> Directions => new()
    {
        // Direction, where the panel's centre starts off screen, the displacement of the show slide.
        { Transition.SLIDELEFT, new Vector2(1920, 360), new Vector3(-1280, 0, 0) },
        { Transition.SLIDERIGHT, new Vector2(-640, 360), new Vector3(1280, 0, 0) },
        { Transition.SLIDEUP, new Vector2(640, -360), new Vector3(0, 720, 0) },
        { Transition.SLIDEDOWN, new Vector2(640, 1080), new Vector3(0, -720, 0) },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void A_show_slides_in_from_off_screen_and_a_hide_slides_back_out(Transition direction, Vector2 offScreen,
        Vector3 displacement)
    {
        var panel = Panel(direction);
        var log = new List<string>();
        panel.onShowTransitionStartAction.AddListener(() => log.Add("show start"));
        panel.onShowTransitionDoneAction.AddListener(() => log.Add("show done"));
        panel.onHideTransitionStartAction.AddListener(() => log.Add("hide start"));
        panel.onHideTransitionDoneAction.AddListener(() => log.Add("hide done"));
        panel.onTransitionDoneEvt += () => log.Add("done");
        Assert.Equal(StatusDO.HIDE, panel.statusDO);
        Assert.Equal(displacement, panel.showTransitionVector);

        panel.PlayShowTransition();
        // The call itself puts the panel at its starting place, before a frame has run.
        Assert.Equal(offScreen, Centre(panel));
        Assert.Equal(StatusDO.TRANSITING, panel.statusDO);
        // 15 frames are 0.25 s, half of the slide.
        _host.Run(15);
        var halfway = Centre(panel);
        Assert.NotEqual(offScreen, halfway);
        Assert.NotEqual(new Vector2(640, 360), halfway);
        Finish();
        Assert.Equal(new Vector2(640, 360), Centre(panel));
        Assert.Equal(StatusDO.SHOW, panel.statusDO);

        panel.PlayHideTransition();
        Finish();
        Assert.Equal(offScreen, Centre(panel));
        Assert.Equal(StatusDO.HIDE, panel.statusDO);
        // The general "done" event comes before the specific one, in both directions.
        Assert.Equal(["show start", "done", "show done", "hide start", "done", "hide done"], log);
    }

    [Fact]
    public void A_slide_snaps_to_whole_pixels_and_eases_in_and_out()
    {
        var panel = Panel(Transition.SLIDEUP, 1f);
        panel.PlayShowTransition();
        var ys = new List<float>();
        // 62 frames cover the one-second slide with two to spare. ys[5] is taken at 0.1 s, where
        // the cubic gives 4 × 0.1³ = 0.004 of 720, about 3 units; a linear slide would already
        // have covered 72.
        for (var i = 0; i < 62; i++)
        {
            _host.Step();
            ys.Add(Centre(panel).Y);
        }
        Assert.All(ys, y => Assert.Equal(MathF.Round(y), y));
        // Ease-in-out cubic: a tenth of the way in a tenth of the time is far too much, half at half time.
        Assert.InRange(ys[5] - -360f, 0f, 10f);
        // ys[29] is taken at 0.5 s, and the midpoint between -360 and 360 is 0.
        Assert.InRange(ys[29], 0f - 30f, 0f + 30f);
        Assert.Equal(360f, ys[^1]);
    }

    [Fact]
    public void Showing_a_shown_or_sliding_panel_and_hiding_a_hidden_one_do_nothing()
    {
        var panel = Panel(Transition.SLIDELEFT);
        var starts = 0;
        panel.onShowTransitionStartAction.AddListener(() => starts++);
        panel.onHideTransitionStartAction.AddListener(() => starts++);
        panel.PlayHideTransition();
        Assert.Equal((0, StatusDO.HIDE), (starts, panel.statusDO));
        panel.PlayShowTransition();
        _host.Run(5);
        var sliding = Centre(panel);
        // Both calls come in mid-slide and must be refused. An accepted show would raise the start
        // count and put the panel back off screen at once.
        panel.PlayShowTransition();
        panel.PlayHideTransition();
        Assert.Equal(1, starts);
        Assert.Equal(sliding, Centre(panel));
        Finish();
        panel.PlayShowTransition();
        Assert.Equal((1, StatusDO.SHOW), (starts, panel.statusDO));
    }

    [Fact]
    public void A_zero_length_slide_has_completed_when_the_call_returns()
    {
        var panel = Panel(Transition.SLIDERIGHT);
        // No frame runs between the call and the assertions, so callers may rely on the final
        // state straight away.
        panel.PlayShowTransition(0f);
        Assert.Equal(StatusDO.SHOW, panel.statusDO);
        Assert.Equal(new Vector2(640, 360), Centre(panel));
        panel.PlayHideTransition(0f);
        Assert.Equal(StatusDO.HIDE, panel.statusDO);
    }

    [Fact]
    public void A_panel_shown_in_the_call_that_first_activates_it_still_slides_all_the_way_in()
    {
        var panel = SlidingPanels.Panel<DynamicObject>(_area, "Panel", Transition.SLIDERIGHT);
        panel.maskElements = true;
        var image = UIFactory.CreatePanel(panel.transform, Color.white);
        // Deactivated before the host has stepped, so the panel's first active frame comes after
        // the show call. That late first frame must not put the panel back to hidden or leave its
        // image masked.
        panel.gameObject.SetActive(false);
        _host.Step();
        panel.gameObject.SetActive(true);
        panel.PlayShowTransition();
        _host.Step();
        Assert.Equal(StatusDO.TRANSITING, panel.statusDO);
        Finish();
        Assert.Equal(new Vector2(640, 360), Centre(panel));
        Assert.Equal(StatusDO.SHOW, panel.statusDO);
        Assert.True(image.enabled);
    }

    [Fact]
    public void A_masked_panel_draws_nothing_while_hidden()
    {
        var panel = SlidingPanels.Panel<DynamicObject>(_area, "Panel", Transition.SLIDEUP);
        panel.maskElements = true;
        var image = UIFactory.CreatePanel(panel.transform, Color.white);
        _host.Step();
        Assert.False(image.enabled);
        panel.PlayShowTransition();
        // The image is enabled as soon as the show begins and disabled only when the hide has
        // finished, so that both slides are visible.
        Assert.True(image.enabled);
        Finish();
        panel.PlayHideTransition();
        Assert.True(image.enabled);
        Finish();
        Assert.False(image.enabled);
    }

    [Fact]
    public void A_shown_panel_jumps_to_its_new_layout_when_the_screen_turns()
    {
        new GameObject("watcher").AddComponent<CheckForOrientation>();
        var panel = Panel(Transition.SLIDELEFT);
        panel.PlayShowTransition(0f);
        // Lets the watcher settle on the first size; the next 40 frames give it time to notice the
        // turn and the panel time to follow.
        _host.Run(40);
        _host.SetScreenSize(720, 1280);
        _host.Run(40);
        Assert.Equal(StatusDO.SHOW, panel.statusDO);
        Assert.Equal(new Vector2(360, 640), Centre(panel));
        Assert.Equal(new Vector3(-720, 0, 0), panel.showTransitionVector);
        panel.PlayHideTransition();
        Finish();
        // The new slide distance is the new width: 360 + 720 = 1080, just beyond the right edge.
        Assert.Equal(new Vector2(360 + 720, 640), Centre(panel));
    }

    [Fact]
    public void A_turn_during_a_show_waits_until_the_panel_next_finishes_hiding()
    {
        var panel = Panel(Transition.SLIDEUP);
        panel.PlayShowTransition();
        _host.Run(5);
        _host.SetScreenSize(720, 1280);
        _host.Step();
        // There is no watcher in this test, so the turn is announced by hand while the panel is
        // still sliding.
        panel.UpdateOrientation(DeviceOrientation.Portrait);
        Finish();
        // Finishing the show does not apply the turn: the request stays pending and the vector
        // keeps the old height of 720. The end of the next hide applies it, and the vector becomes
        // 1280.
        Assert.True(panel.updateRequested);
        Assert.Equal(new Vector3(0, 720, 0), panel.showTransitionVector);

        panel.PlayHideTransition();
        Finish();
        Assert.False(panel.updateRequested);
        Assert.Equal(new Vector3(0, 1280, 0), panel.showTransitionVector);
        panel.PlayShowTransition(0f);
        Assert.Equal(new Vector2(360, 640), Centre(panel));
    }

    [Fact]
    public void A_panel_that_does_not_follow_turns_keeps_its_layout()
    {
        // The watcher is present, so it is followTurns, and not a missing event, that keeps the
        // old vector.
        new GameObject("watcher").AddComponent<CheckForOrientation>();
        var panel = SlidingPanels.Panel<DynamicObject>(_area, "Panel", Transition.SLIDEUP, followTurns: false);
        _host.Run(40);
        _host.SetScreenSize(720, 1280);
        _host.Run(40);
        Assert.Equal(new Vector3(0, 720, 0), panel.showTransitionVector);
    }
}
