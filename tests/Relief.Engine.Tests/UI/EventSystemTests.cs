/*
 * Drives the UI event system with simulated touches and mouse input and checks which element
 * reacts. Most tests place buttons that write their name to a list, tap or drag at screen
 * positions, and compare the list with the expected clicks. Input is queued on Host.Input and
 * takes effect when Host.Step runs; Tap and At come from the base fixture. The later tests cover
 * listeners: copying, removing, throwing, and destroying the button from within its own click.
 */
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.UI;

namespace Relief.Engine.Tests.UI;

public class EventSystemTests : UiFixture
{
    private Button MakeButton(string name, float x, float y, List<string> log)
    {
        // The click handler logs the name, so the list records both which buttons were clicked and
        // in what order.
        var b = UIFactory.CreateButton(Canvas.transform, name, new Vector2(100, 50), () => log.Add(name), name);
        At(b.rectTransform, x, y);
        return b;
    }

    [Fact]
    public void The_topmost_element_takes_the_click()
    {
        var log = new List<string>();
        MakeButton("below", 200, 200, log);
        MakeButton("above", 220, 200, log);

        // The buttons are 100 wide and centred on x = 200 and 220. x = 210 lies on both, and the
        // later one wins; x = 160 lies on the first alone, which starts at 150 against 170.
        Tap(210, 200);
        Tap(160, 200);

        Assert.Equal(["above", "below"], log);
    }

    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_on_top()
    {
        var log = new List<string>();
        var overlay = UIFactory.CreateCanvas("Overlay", sortingOrder: 5);
        var top = UIFactory.CreateButton(overlay.transform, "top", new Vector2(100, 50), () => log.Add("top"));
        At(top.rectTransform, 200, 200);
        // The base button is created last, so creation order alone would put it on top; the
        // sorting order must outrank it.
        MakeButton("base", 200, 200, log);

        Tap(200, 200);

        Assert.Equal(["top"], log);
    }

    [Fact]
    public void Inactive_disabled_and_non_raycast_elements_let_the_press_through()
    {
        var log = new List<string>();
        MakeButton("below", 200, 200, log);
        // Three covers lie over the button, each out of play for a different reason: an inactive
        // object, raycastTarget off, and a disabled component.
        var hidden = MakeButton("hidden", 200, 200, log);
        hidden.gameObject.SetActive(false);
        var glass = UIFactory.CreateImage(Canvas.transform, Color.white, new Vector2(100, 50), "glass");
        At(glass.rectTransform, 200, 200);
        glass.raycastTarget = false;
        var off = UIFactory.CreateImage(Canvas.transform, Color.white, new Vector2(100, 50), "off");
        At(off.rectTransform, 200, 200);
        off.enabled = false;

        Tap(200, 200);

        Assert.Equal(["below"], log);
    }

    [Fact]
    public void A_non_interactable_button_does_not_click_and_blocks_what_is_below()
    {
        var log = new List<string>();
        MakeButton("below", 200, 200, log);
        // Unlike a hidden element, a non-interactable button still takes the hit, so the tap ends
        // there and the list stays empty.
        MakeButton("disabled", 200, 200, log).interactable = false;

        Tap(200, 200);

        Assert.Empty(log);
    }

    [Fact]
    public void Press_drag_and_release_outside_does_not_click_and_coming_back_does()
    {
        var log = new List<string>();
        MakeButton("b", 200, 200, log);

        Host.Input.TouchDown(0, 200, 200);
        // A step after each input gives press, move and release a frame of their own.
        Host.Step();
        Host.Input.TouchMove(0, 400, 400);
        Host.Step();
        Host.Input.TouchUp(0, 400, 400);
        Host.Step();
        Assert.Empty(log);

        Host.Input.TouchDown(0, 200, 200);
        Host.Step();
        Host.Input.TouchMove(0, 400, 400);
        Host.Step();
        // The release point decides: (210, 205) is back on the button, so the click counts
        // although the finger had left it in between.
        Host.Input.TouchUp(0, 210, 205);
        Host.Step();
        Assert.Equal(["b"], log);
    }

    [Fact]
    public void The_mouse_clicks_like_a_finger()
    {
        var log = new List<string>();
        MakeButton("b", 200, 200, log);

        Host.Input.MouseDown(0, 200, 200);
        Host.Step();
        Host.Input.MouseUp(0, 200, 200);
        Host.Step();

        Assert.Equal(["b"], log);
    }

    [Fact]
    public void IsPointerOverGameObject_answers_per_finger_and_for_the_mouse()
    {
        var glass = UIFactory.CreateImage(Canvas.transform, Color.white, new Vector2(100, 100));
        At(glass.rectTransform, 200, 200);
        var ghost = UIFactory.CreateImage(Canvas.transform, Color.white, new Vector2(100, 100));
        At(ghost.rectTransform, 600, 200);
        ghost.raycastTarget = false;

        Host.Input.TouchDown(0, 200, 200);
        Host.Input.TouchDown(1, 600, 200);
        Host.Step();
        var es = EventSystem.current;
        Assert.True(es.IsPointerOverGameObject(0));
        Assert.False(es.IsPointerOverGameObject(1));
        // Finger 7 was never put down, and an unknown id must answer false rather than throw.
        Assert.False(es.IsPointerOverGameObject(7));

        Host.Input.TouchUp(0, 200, 200);
        Host.Input.TouchUp(1, 600, 200);
        Host.Input.MouseMove(210, 190);
        Host.Step();
        Host.Step();
        Assert.False(es.IsPointerOverGameObject(0));
        Assert.True(es.IsPointerOverGameObject());
        glass.gameObject.SetActive(false);
        // No step runs after the glass is hidden, so the answer must follow the current state and
        // not a result kept from the last frame.
        Assert.False(es.IsPointerOverGameObject(-1));
    }

    [Fact]
    public void A_copied_button_calls_the_copy_of_its_listener_target()
    {
        var template = UIFactory.CreateButton(Canvas.transform, "Bouton", new Vector2(100, 50));
        var counter = template.gameObject.AddComponent<ClickCounter>();
        // This listener is bound to a component of the template. Copying must rebind it to the
        // copy's own counter, otherwise the template's count would rise.
        template.onClick.AddListener(counter.Count);
        var label = template.GetComponentInChildren<Text>()!;
        // A lambda that captured the label needs the same treatment: the copy must change its own
        // text. The list captured further down belongs to no object in the hierarchy, so it stays
        // shared.
        template.onClick.AddListener(() => label.text = "cliqué");
        var outside = new List<string>();
        template.onClick.AddListener(() => outside.Add("x"));

        var copy = Object.Instantiate(template.gameObject, Canvas.transform).GetComponent<Button>()!;
        At(copy.rectTransform, 300, 300);
        // Moves the template away, so the tap can hit only the copy.
        At(template.rectTransform, 800, 300);
        Tap(300, 300);

        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.clicks);
        Assert.Equal(0, counter.clicks);
        Assert.Equal("cliqué", copy.GetComponentInChildren<Text>()!.text);
        Assert.Equal("Bouton", label.text);
        Assert.Single(outside);
    }

    [Fact]
    public void A_listener_that_destroys_its_button_and_one_that_throws_do_not_break_the_others()
    {
        var log = new List<string>();
        var b = MakeButton("b", 200, 200, log);
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        // The button is destroyed while its listeners are still being called. The one added after
        // it must run all the same, as must those following the exception.
        b.onClick.AddListener(() => Object.Destroy(b.gameObject));
        b.onClick.AddListener(() => log.Add("after"));

        Tap(200, 200);

        Assert.Equal(["b", "after"], log);
        Assert.False(Object.Exists(b));
        Assert.Contains(Host.Log.Lines, l => l.Contains("boom"));
    }

    [Fact]
    public void Listeners_can_be_removed_one_by_one_or_all_at_once()
    {
        var log = new List<string>();
        var b = MakeButton("b", 200, 200, log);
        // Kept in a variable so that adding and removing pass the same delegate; two separately
        // written lambdas would not compare equal.
        Action extra = () => log.Add("extra");
        b.onClick.AddListener(extra);
        b.onClick.RemoveListener(extra);
        Tap(200, 200);
        b.onClick.RemoveAllListeners();
        Tap(200, 200);

        Assert.Equal(["b"], log);
    }

    private sealed class ClickCounter : Behaviour
    {
        /// <summary>
        /// Held per component, so the template and its copy count separately.
        /// </summary>
        public int clicks;
        public void Count() => clicks++;
    }
}
