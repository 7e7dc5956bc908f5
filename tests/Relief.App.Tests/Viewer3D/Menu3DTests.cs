/*
 * Checks how a menu flies its buttons along anchor points, in which order they launch, and how its
 * status follows them. `Item` builds a button with its path, `Setup` hands the items to the menu
 * and folds it, and `Run` then advances the engine in steps of a hundredth of a second. A flight
 * lasts half a second, so the run times are chosen to stop just before or just after a landing or
 * a delay.
 */
using Relief.Shell;
using Relief.Viewer3D;
using Status = Relief.Shell.MenuBurger.MenuBurgerStatus;

namespace Relief.App.Tests.Viewer3D;

public sealed class Menu3DTests : IDisposable
{
    private const float Frame = 1f / 100;
    private readonly EngineHost _host = EngineHost.CreateHeadless(640, 480);
    private readonly Menu3D _menu;

    /// <summary>
    /// The menu wakes here without items. That is why `Setup` has to enable it a second time once
    /// they are set.
    /// </summary>
    public Menu3DTests() => _menu = new GameObject("Menu").AddComponent<Menu3D>();

    public void Dispose() => _host.Dispose();

    /// <summary>A button whose anchors lie at x = 0, 1, 2 … along a bend (y = 1 on the inner ones).</summary>
    private Menu3D.MenuItem Item(string name, int anchors, float delayOpen = 0f, float delayClose = 0f)
    {
        var button = new GameObject(name).transform;
        button.SetParent(_menu.transform, false);
        var points = Enumerable.Range(0, anchors).Select(i =>
        {
            var a = new GameObject($"{name}-anchor{i}").transform;
            a.SetParent(_menu.transform, false);
            // The first anchor is the folded place and the last the open one, both at y = 0. Three
            // anchors give (0, 0), (1, 1), (2, 0), while two have no inner point and leave a
            // straight line.
            a.localPosition = new Vector3(i, i == 0 || i == anchors - 1 ? 0f : 1f, 0f);
            return a;
        }).ToArray();
        return new Menu3D.MenuItem { button = button, anchors = points, delayBeforeStart = delayOpen, delayBeforeClose = delayClose };
    }

    private void Run(float seconds)
    {
        // The small margin absorbs rounding in the summed time, which could otherwise add a frame:
        // `Run(0.25f)` makes 25 steps.
        for (var t = 0f; t < seconds - 1e-4f; t += Frame) _host.Step(Frame);
    }

    private Menu3D.MenuItem[] Setup(params Menu3D.MenuItem[] items)
    {
        _menu.SetItems(items);
        // Enabling is what folds the menu, so it is switched off and on after the items are set.
        // This puts each button at its first anchor with a scale of zero.
        _menu.gameObject.SetActive(false);
        _menu.gameObject.SetActive(true);
        _host.Step(Frame);
        return items;
    }

    [Fact]
    public void A_button_opens_and_closes_in_the_menu_speed_growing_first_and_shrinking_in_the_second_half()
    {
        var item = Setup(Item("b", 2))[0];
        var button = item.button!;
        Assert.Equal((Vector3.Zero, Vector3.Zero), (button.position, button.localScale));

        _menu.OpenMenu();
        Assert.Equal(Status.OPENING, _menu.status);
        // Half of the flight: the button has some size but isn't full grown. The next run brings
        // the total to 0.51 s, one frame past the landing.
        Run(0.25f);
        Assert.InRange(button.localScale.X, 0.5f, 0.99f);
        // Two anchors: a straight flight.
        Assert.Equal(0f, button.position.Y, 4);
        Assert.InRange(button.position.X, 0.05f, 0.95f);
        Run(0.26f);
        Assert.Equal(Status.OPENED, _menu.status);
        Assert.Equal(new Vector3(1, 0, 0), button.position);
        Assert.Equal(Vector3.One, button.localScale);

        _menu.CloseMenu();
        Assert.Equal(Status.CLOSING, _menu.status);
        // Stops one frame before the middle of the flight, where the button has left its place but
        // must still have its full size.
        Run(0.24f);
        Assert.Equal(Vector3.One, button.localScale);
        Assert.True(button.position.X < 1f);
        Run(0.27f);
        Assert.Equal(Status.CLOSED, _menu.status);
        Assert.Equal((Vector3.Zero, Vector3.Zero), (button.position, button.localScale));
    }

    [Fact]
    public void Three_or_more_anchors_make_a_curved_flight_through_the_inner_ones()
    {
        var item = Setup(Item("b", 3))[0];
        _menu.OpenMenu();
        var highest = 0f;
        // Sixty frames cover the whole flight. The height is sampled once a frame and can miss the
        // exact top, so it is compared to one decimal only.
        for (var i = 0; i < 60; i++)
        {
            _host.Step(Frame);
            highest = MathF.Max(highest, item.button!.position.Y);
        }
        Assert.Equal(1f, highest, 1);
        Assert.Equal(new Vector3(2, 0, 0), item.button!.position);
        // The waypoints leave out the first anchor, since the button already stands there.
        Assert.Equal([new Vector3(1, 1, 0), new Vector3(2, 0, 0)], item.pathWaypoints);
    }

    [Fact]
    public void Buttons_with_most_anchors_launch_first_both_ways_and_equal_ones_keep_then_reverse_their_order()
    {
        // Each button waits 0.1 s before its launch: which one has grown shows the launch order.
        var four = Item("four", 4, 0.1f, 0.1f);
        var two = Item("two", 2, 0.1f, 0.1f);
        var three = Item("three", 3, 0.1f, 0.1f);
        var twoBis = Item("twoBis", 2, 0.1f, 0.1f);
        Setup(four, two, three, twoBis);

        // A button counts as launched while its scale lies strictly between zero and one. Asked
        // every frame, this catches each one as it starts to grow.
        string[] Launched() => _menu.Items.Where(i => i.button!.localScale.X is > 0f and < 1f).Select(i => i.button!.name).ToArray();

        _menu.OpenMenu();
        Assert.Equal(["four", "three", "two", "twoBis"], _menu.Items.Select(i => i.button!.name));
        var openOrder = new List<string>();
        // The delays add up from button to button, so the last one launches after 0.4 s and lands
        // at 0.9 s, well within these 1.2 s.
        for (var i = 0; i < 120; i++)
        {
            _host.Step(Frame);
            foreach (var name in Launched()) if (!openOrder.Contains(name)) openOrder.Add(name);
        }
        Assert.Equal(["four", "three", "two", "twoBis"], openOrder);
        Assert.Equal(Status.OPENED, _menu.status);

        _menu.CloseMenu();
        // Closing sorts the list the other way, fewest anchors first, with equal ones keeping
        // their order. The launches then run from the end of the list, which is why "four" still
        // goes first and "twoBis" now comes before "two".
        Assert.Equal(["two", "twoBis", "three", "four"], _menu.Items.Select(i => i.button!.name));
        var closeOrder = new List<string>();
        for (var i = 0; i < 120; i++)
        {
            _host.Step(Frame);
            // A closing button keeps its full size for the first half of its flight, so each is
            // noticed late, but by the same amount, and the order holds.
            foreach (var item in _menu.Items)
                if (item.button!.localScale.X < 1f && !closeOrder.Contains(item.button.name)) closeOrder.Add(item.button.name);
        }
        Assert.Equal(["four", "three", "twoBis", "two"], closeOrder);
        Assert.Equal(Status.CLOSED, _menu.status);
    }

    [Fact]
    public void Calls_in_the_wrong_status_are_ignored_and_re_enabling_folds_the_menu()
    {
        var item = Setup(Item("b", 2))[0];
        _menu.CloseMenu();
        Assert.Equal(Status.CLOSED, _menu.status);

        _menu.OpenMenu();
        Run(0.1f);
        _menu.OpenMenu();
        _menu.CloseMenu(); // still opening: lost
        // Brings the total to 0.55 s since the first call. Had the second `OpenMenu` restarted the
        // flight, it would land at 0.6 s and the status would still be opening.
        Run(0.45f);
        Assert.Equal(Status.OPENED, _menu.status);
        Assert.Equal(Vector3.One, item.button!.localScale);
        _menu.OpenMenu();
        Assert.Equal(Status.OPENED, _menu.status);

        _menu.CloseMenu();
        Run(0.1f);
        _menu.CloseMenu();
        Assert.Equal(Status.CLOSING, _menu.status);

        // Switched off in the middle of closing, the menu must be closed as soon as it is enabled
        // again, without waiting for a step.
        _menu.gameObject.SetActive(false);
        _menu.gameObject.SetActive(true);
        Assert.Equal(Status.CLOSED, _menu.status);
    }

    [Fact]
    public void A_close_or_open_while_later_buttons_still_fly_keeps_its_status_and_lands_every_button()
    {
        // "late" opens 0.3 s after "first", and "first" closes 0.3 s after "late".
        var (first, late) = (Item("first", 2, delayClose: 0.3f), Item("late", 2, delayOpen: 0.3f));
        // With equal anchor counts the given order stands: "first" leads when opening, and "late"
        // leads when closing. The second button lands at 0.3 + 0.5 = 0.8 s either way.
        Setup(first, late);

        _menu.OpenMenu();
        Run(0.55f);
        Assert.Equal(Status.OPENED, _menu.status); // "first" has grown, "late" is still on its way out
        _menu.CloseMenu();
        // This is 0.9 s after the opening began, past the 0.8 s at which "late" would have landed.
        // The abandoned flight must not set the status to opened or pull the button back out.
        Run(0.35f); // "late" would have finished opening by now
        Assert.Equal(Status.CLOSING, _menu.status);
        Run(0.7f);
        Assert.Equal(Status.CLOSED, _menu.status);
        Assert.All([first, late], i => Assert.Equal((Vector3.Zero, Vector3.Zero), (i.button!.position, i.button.localScale)));

        _menu.OpenMenu();
        Run(1f);
        _menu.CloseMenu();
        Run(0.55f);
        Assert.Equal(Status.CLOSED, _menu.status); // "late" has shrunk, "first" is still on its way home
        // The same overlap the other way round: "first" was due home 0.8 s after the close began,
        // and that landing must not mark the reopened menu as closed.
        _menu.OpenMenu();
        Run(0.35f); // "first" would have finished closing by now
        Assert.Equal(Status.OPENING, _menu.status);
        Run(0.7f);
        Assert.Equal(Status.OPENED, _menu.status);
        Assert.All([first, late], i => Assert.Equal((new Vector3(1, 0, 0), Vector3.One), (i.button!.position, i.button.localScale)));
    }

    [Fact]
    public void A_copied_menu_flies_its_own_buttons()
    {
        var templates = new GameObject("Templates");
        // The inactive parent keeps the template menu asleep, while the copy is made outside it
        // and wakes.
        templates.SetActive(false);
        _menu.transform.SetParent(templates.transform, false);
        _menu.SetItems([Item("b", 2)]);
        var copy = Object.Instantiate(_menu.gameObject).GetComponent<Menu3D>()!;
        _host.Step(Frame);

        copy.OpenMenu();
        Run(0.6f);
        Assert.Equal(Vector3.One, copy.Items[0].button!.localScale);
        // The copied items must refer to the copied buttons and anchors. If they still pointed at
        // the template's, its button would fly and the copy's would stay folded.
        Assert.True(copy.Items[0].button!.IsChildOf(copy.transform));
        Assert.Equal(Vector3.Zero, _menu.Items[0].button!.position);
        Assert.Equal(new Vector3(1, 0, 0), copy.Items[0].button!.position);
    }
}
