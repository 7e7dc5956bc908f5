/*
 * Runs the AR scene headless and checks which screen, tutorial, help card and menu variant is up
 * after presses, keys, turns and restarts. Tests usually call Start, which sets the first-launch
 * preference and loads the scene, then act through buttons, input or the UI manager, let the
 * transitions run with Settle, and read statuses and screen positions. Preferences and the content
 * address are static state that outlives a scene, so order matters: they must be set before the
 * scene loads. The shared collection keeps these tests from running in parallel with others in it.
 */
using Relief.Ar;
using Relief.Engine.InputSystem;
using Relief.Engine.Platform;
using Relief.Engine.UI;
using Relief.Scenes;
using Relief.Shell;
using static Relief.Shell.MenuBurger;
using static Relief.Shell.UIManager;

namespace Relief.App.Tests.Shell;

/// <summary>The AR scene's screens and burger menu, headless, with no content server to answer.</summary>
[Collection(StaticEvents.Name)]
public sealed class ScreenFlowTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);

    public ScreenFlowTests()
    {
        // Set before any scene loads, so that the content code asks a local port where no server
        // is expected.
        ContentServer.BaseAddress = "http://127.0.0.1:1/";
        ContentManager2.baseName = "";
        SceneCatalog.RegisterAll();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up at each use, because loading the scene again creates a new manager and leaves
    /// older references pointing at the previous one.
    /// </summary>
    private static UIManager Ui => Object.FindObjectOfType<UIManager>()!;
    private static MenuBurger Menu => Ui.menuPanel!;

    private UIManager Start(bool firstLaunch)
    {
        // Only the presence of the key is changed here, before the load, because the scene chooses
        // between the terms and the bare view when it starts.
        if (firstLaunch) PlayerPrefs.DeleteKey(FirstTimeKey);
        else PlayerPrefs.SetInt(FirstTimeKey, 1);
        _host.LoadScene(ArScene.Demo);
        _host.Step();
        _host.Step();
        return Ui;
    }

    /// <summary>
    /// Inactive buttons are searched too, so a test can invoke a button that is not on screen; the
    /// first match wins when a name occurs more than once.
    /// </summary>
    private static Button ButtonNamed(string name) =>
        SceneManager.GetActiveScene().GetRootGameObjects()
            .SelectMany(r => r.GetComponentsInChildren<Button>(true)).First(b => b.name == name);

    /// <summary>
    /// Converts seconds to frames at 60 per second, with two spare frames: the default 0.7 seconds
    /// gives about 44 frames, enough for a slide to end.
    /// </summary>
    private void Settle(float seconds = 0.7f) => _host.Run((int)(seconds * 60) + 2);

    /// <summary>
    /// Looks at the whole chain of parents: an active object under a hidden one is not up. A
    /// missing object throws and so fails the test.
    /// </summary>
    private static bool Up(GameObject? go) => go!.activeInHierarchy;

    private void Turn(int width, int height)
    {
        _host.SetScreenSize(width, height);
        // The watcher polls twice a second.
        Settle(0.6f);
    }

    [Fact]
    public void The_controls_help_is_a_card_over_the_bare_view_that_stays_hidden_once_hidden_and_comes_back_on_request()
    {
        // The hidden state lives in the preferences, so it is cleared here and again at the end,
        // to keep the outcome from depending on, or leaking into, another test.
        PlayerPrefs.DeleteKey(ControlsHelp.HiddenKey);
        Start(firstLaunch: false);
        var help = Object.FindObjectOfType<ControlsHelp>()!;
        Assert.True(help.IsCardShown);
        Assert.Contains("Ctrl + glisser", help.card!.GetComponentInChildren<Text>()!.text);
        Assert.DoesNotContain("pincez", help.card.GetComponentInChildren<Text>()!.text);

        ButtonNamed("Masquer").onClick.Invoke();
        Assert.False(help.IsCardShown);
        Assert.True(Up(help.reopenButton));

        // Hidden once learned: the next start of the AR view keeps it hidden.
        Start(firstLaunch: false);
        // The scene was loaded again, so the help must be found anew; the old reference belongs to
        // the scene that was left.
        help = Object.FindObjectOfType<ControlsHelp>()!;
        Assert.False(help.IsCardShown);
        Assert.True(Up(help.reopenButton));
        ButtonNamed("ControlsHelpButton").onClick.Invoke();
        Assert.True(help.IsCardShown);
        _host.Input.KeyDown(KeyCode.F1);
        _host.Step();
        // The key is released before it is pressed again, so that the second KeyDown counts as a
        // new press and toggles the card back.
        _host.Input.KeyUp(KeyCode.F1);
        _host.Step();
        Assert.False(help.IsCardShown);
        _host.Input.KeyDown(KeyCode.F1);
        _host.Step();
        Assert.True(help.IsCardShown);

        // Another screen over the view takes the help away, and its button.
        Ui.OnCGU(true);
        _host.Step();
        Assert.False(help.IsCardShown);
        Assert.False(Up(help.reopenButton));
        PlayerPrefs.DeleteKey(ControlsHelp.HiddenKey);
    }

    [Fact]
    public void The_first_start_shows_the_terms_then_the_tutorial_and_later_starts_go_straight_to_the_ar_view()
    {
        var ui = Start(firstLaunch: true);
        Assert.Equal(UIManagerStatus.CGU, ui.status);
        Assert.True(Up(ui.cgu) && Up(ui.firstLaunch));
        // On the first launch the terms offer no close button: they have to be accepted.
        Assert.False(Up(ui.closeCGUButton));
        Assert.Equal(1f, ui.cguScrollbar!.value);
        // The menu has no current mode while the terms are up, so there is no burger button to
        // slip past them; accepting gives it one.
        Assert.Null(Menu.currentMode);
        Assert.NotEmpty(ui.bareViewOnly);
        Assert.All(ui.bareViewOnly, help => Assert.False(help.enabled));

        ButtonNamed("Accepter").onClick.Invoke();
        // Accepting is what writes the key. Had showing the terms written it, leaving them
        // unaccepted would skip them at the next start.
        Assert.True(PlayerPrefs.HasKey(FirstTimeKey));
        Assert.Equal(UIManagerStatus.HELP, ui.status);
        Assert.True(Up(ui.tutoLandscape));
        Assert.False(Up(ui.tutoPortrait) || Up(ui.cgu) || Up(ui.firstLaunch) || Up(ui.firstLaunchBackground));
        Assert.Same(ui.pageLandscapeTransition!.pages[0], ui.pageLandscapeTransition.CurrentPage);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Menu.currentMode!.orientation);
        Assert.True(Up(Menu.currentMode.toggleMenuButtonStyle!.gameObject));

        // The returned manager replaces the old variable, since the second start builds a new
        // scene.
        ui = Start(firstLaunch: false);
        Assert.Equal(UIManagerStatus.RA, ui.status);
        Assert.False(Up(ui.cgu) || Up(ui.firstLaunch) || Up(ui.tutoLandscape) || Up(ui.credits));
        Assert.NotNull(Menu.currentMode);
        Assert.All(ui.bareViewOnly, help => Assert.True(help.enabled));
    }

    [Fact]
    public void The_terms_neither_open_again_nor_close_by_their_own_operation_while_they_are_up()
    {
        var ui = Start(firstLaunch: true);
        // The first slide has to finish before the counter is attached, or its end would be
        // counted as an unwanted one.
        Settle();
        var slides = 0;
        ui.cguDynamicObj!.onTransitionDoneEvt += () => slides++;
        ui.OnCGU(true);
        // While acceptance is pending, both the opening and the closing call must do nothing: no
        // slide ends and the terms stay shown.
        ui.OnCGU(false);
        Settle();
        Assert.Equal(0, slides);
        Assert.True(Up(ui.cgu));
        Assert.Equal(DynamicObject.StatusDO.SHOW, ui.cguDynamicObj.statusDO);
    }

    [Fact]
    public void Opening_the_credits_from_the_tutorial_hides_it_closes_the_menu_and_slides_the_credits_in()
    {
        var ui = Start(firstLaunch: false);
        ui.OnTutoClicked(true);
        Menu.ToggleMenu();
        Settle();
        Assert.Equal(MenuBurgerStatus.OPENED, Menu.status);

        // The second press closes the menu, and the wait that follows lets it finish before the
        // credits open.
        ButtonNamed("BoutonMenuLandscapeLeft").onClick.Invoke();
        Settle();
        ui.OnCredits(true);
        // Read without running a frame, so it shows that the credits slide in and do not simply
        // appear.
        Assert.Equal(DynamicObject.StatusDO.TRANSITING, ui.creditsDynamicObj!.statusDO);
        Settle();
        Assert.Equal(UIManagerStatus.CREDITS, ui.status);
        Assert.True(Up(ui.credits));
        Assert.False(Up(ui.tutoLandscape) || Up(ui.tutoPortrait) || Up(ui.cgu));
        Assert.Equal(MenuBurgerStatus.CLOSED, Menu.status);
        Assert.Equal(DynamicObject.StatusDO.SHOW, ui.creditsDynamicObj.statusDO);
    }

    [Fact]
    public void Screens_reopened_while_they_still_slide_out_come_back_on_screen()
    {
        var ui = Start(firstLaunch: false);
        foreach (var (open, panel) in new (Action<bool>, DynamicObject)[] { (ui.OnCredits, ui.creditsDynamicObj!), (ui.OnCGU, ui.cguDynamicObj!) })
        {
            open(true);
            Settle();
            ui.BackToRa();
            // Five frames leave the panel in the middle of its way out, which is the case under
            // test: the reopening must win over the slide already running.
            _host.Run(5);
            open(true);
            Settle();
            Assert.Equal(DynamicObject.StatusDO.SHOW, panel.statusDO);
            var area = panel.transform.parent!.GetComponent<RectTransform>()!.GetScreenRect();
            // The status alone could say SHOW with the panel left off screen, so its centre must
            // also lie within one pixel of its area's centre.
            Assert.True(Vector2.Distance(area.center, panel.rectTransform!.GetScreenRect().center) < 1f);
            ui.BackToRa();
            Settle();
        }
    }

    [Fact]
    public void A_menu_entry_switches_to_its_screen_and_opening_the_menu_marks_the_current_screen()
    {
        var ui = Start(firstLaunch: false);
        ui.OnCredits(true);
        ButtonNamed("BoutonMenuLandscapeLeft").onClick.Invoke();
        var toggles = ui.togglegroupLandscape!.GetComponentsInChildren<Toggle>(true);
        // The fourth entry stands for the credits; opening the menu marks it without leaving that
        // screen.
        Assert.Equal([false, false, false, true, false, false], toggles.Select(t => t.isOn));
        Settle();

        // Setting isOn takes the place of a click on the second entry, the tutorial, and has to
        // switch the screen and start closing the menu.
        toggles[1].isOn = true;
        Assert.Equal(UIManagerStatus.HELP, ui.status);
        Assert.True(Up(ui.tutoLandscape));
        Assert.Equal(MenuBurgerStatus.CLOSING, Menu.status);
    }

    [Fact]
    public void Turning_on_the_third_tutorial_page_shows_the_other_tutorial_on_its_third_page()
    {
        var ui = Start(firstLaunch: false);
        // 40 frames are two thirds of a second, so the watcher, which polls every half second, has
        // already looked once before the turn.
        _host.Run(40);
        ui.OnTutoClicked(true);
        var landscape = ui.pageLandscapeTransition!;
        // Goes through the second page to the third, index 2, so that the page carried over
        // differs from the one a tutorial starts on.
        landscape.GotoSpecificPage(landscape.pages[1], 0f);
        landscape.GotoSpecificPage(landscape.pages[2], 0f);

        Turn(720, 1280);
        Assert.False(Up(ui.tutoLandscape));
        Assert.True(Up(ui.tutoPortrait));
        var portrait = ui.pagePortraitTransition!;
        Assert.Same(portrait.pages[2], portrait.CurrentPage);
        Assert.True(Up(portrait.pages[2].gameObject));
        Assert.False(Up(portrait.pages[0].gameObject) || Up(portrait.pages[1].gameObject));
        Assert.Equal(ScreenOrientation.Portrait, Menu.currentMode!.orientation);
        // Ten more frames make sure that nothing late, such as the start of the newly shown
        // tutorial, sends it back to its first page.
        _host.Run(10);
        Assert.Same(portrait.pages[2], portrait.CurrentPage);
    }

    [Fact]
    public void Turning_without_a_tutorial_changes_no_tutorial_and_still_turns_the_menu()
    {
        var ui = Start(firstLaunch: false);
        _host.Run(40);
        Turn(720, 1280);
        Assert.False(Up(ui.tutoLandscape) || Up(ui.tutoPortrait));
        Assert.Equal(ScreenOrientation.Portrait, Menu.currentMode!.orientation);
        Assert.True(Up(Menu.currentMode.toggleMenuButtonStyle!.gameObject));
        // The variant left behind must hide its button, or two burger buttons would be on screen
        // after the turn.
        Assert.False(Up(Menu.modes[1].toggleMenuButtonStyle!.gameObject));
    }

    [Fact]
    public void A_turn_while_the_menu_opens_waits_for_the_opening_then_the_other_variant_takes_over_open()
    {
        Start(firstLaunch: false);
        _host.Run(40);
        Menu.ToggleMenu();
        Assert.Equal(MenuBurgerStatus.OPENING, Menu.status);
        // Called directly, so the turn surely falls within the opening; the mode must not change
        // yet, because the running transition belongs to the landscape body.
        Menu.UpdateOrientation(DeviceOrientation.Portrait);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Menu.currentMode!.orientation);
        _host.SetScreenSize(720, 1280);
        Settle();
        var mode = Menu.currentMode!;
        Assert.Equal((ScreenOrientation.Portrait, MenuBurgerStatus.OPENED), (mode.orientation, Menu.status));
        Assert.Equal(DynamicObject.StatusDO.SHOW, mode.menuBody!.statusDO);
        // The icon, the body's status and its left edge are checked apart, since the new variant
        // did not play the opening itself and each has to be brought to the open state.
        Assert.True(mode.iconMenu!.GetBool("Opened"));
        Assert.InRange(mode.menuBody.rectTransform!.GetScreenRect().xMin, -0.5f, 0.5f);
    }

    [Fact]
    public void A_turn_while_the_menu_is_open_shows_the_other_variant_open_at_once_and_the_next_press_closes_it()
    {
        Start(firstLaunch: false);
        _host.Run(40);
        Menu.ToggleMenu();
        Settle();
        _host.SetScreenSize(720, 1280);
        _host.Step();
        // Tells the menu directly and does not wait for the watcher's poll, so one step is enough
        // to require the open state with no slide.
        Menu.UpdateResolution(new Vector2(720, 1280));
        _host.Step();
        var mode = Menu.currentMode!;
        Assert.Equal((ScreenOrientation.Portrait, MenuBurgerStatus.OPENED), (mode.orientation, Menu.status));
        Assert.Equal(DynamicObject.StatusDO.SHOW, mode.menuBody!.statusDO);
        Assert.InRange(mode.menuBody.rectTransform!.GetScreenRect().xMin, -0.5f, 0.5f);
        // The landscape body has to be hidden as well, or both bodies would be up at once.
        Assert.False(Up(Menu.modes[1].menuBody!.gameObject));
        _host.Step();
        Assert.Equal("Opened", mode.iconMenu!.currentState);

        // The button of the new variant must know that the menu is open: a press closes it, and
        // does not start another opening.
        mode.toggleMenuButtonStyle!.onClick.Invoke();
        Assert.Equal(MenuBurgerStatus.CLOSING, Menu.status);
        Settle();
        Assert.Equal(MenuBurgerStatus.CLOSED, Menu.status);
        // The right edge at or left of zero, with half a pixel of tolerance, means the body has
        // slid out entirely to the left.
        Assert.True(mode.menuBody.rectTransform.GetScreenRect().xMax <= 0.5f);
    }

    [Fact]
    public void A_resize_that_keeps_the_orientation_leaves_an_open_menu_shown()
    {
        Start(firstLaunch: false);
        Menu.ToggleMenu();
        Settle();
        // 1400 by 800 is still landscape, so the same variant stays; its body must be neither
        // hidden nor left at the old width's position.
        _host.SetScreenSize(1400, 800);
        _host.Step();
        Menu.UpdateResolution(new Vector2(1400, 800));
        _host.Step();
        var body = Menu.currentMode!.menuBody!;
        Assert.Equal((MenuBurgerStatus.OPENED, DynamicObject.StatusDO.SHOW), (Menu.status, body.statusDO));
        Assert.InRange(body.rectTransform!.GetScreenRect().xMin, -0.5f, 0.5f);
        Menu.ToggleMenu();
        Settle();
        Assert.Equal(MenuBurgerStatus.CLOSED, Menu.status);
    }

    [Fact]
    public void A_square_screen_is_landscape_for_the_first_layout_and_portrait_for_a_resize()
    {
        _host.SetScreenSize(800, 800);
        Start(firstLaunch: false);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Menu.currentMode!.orientation);
        // Equal sides fall to different variants by path: the first layout took landscape for 800
        // by 800, while the same size given as a resize takes portrait. A change to either
        // comparison shows up here.
        Menu.UpdateResolution(new Vector2(800, 800));
        _host.Step();
        Assert.Equal(ScreenOrientation.Portrait, Menu.currentMode!.orientation);
    }

    [Fact]
    public void Escape_closes_the_topmost_overlay_first_and_leaves_for_the_main_menu_from_the_bare_view()
    {
        var ui = Start(firstLaunch: false);
        // Stacks two overlays, the tutorial with the menu over it, so that each Escape has one
        // layer to take away.
        ui.OnTutoClicked(true);
        Menu.ToggleMenu();
        Settle();

        // A full press and release, each with its own frame, so that successive calls count as
        // separate presses.
        void Escape()
        {
            _host.Input.KeyDown(KeyCode.Escape);
            _host.Step();
            _host.Input.KeyUp(KeyCode.Escape);
            _host.Step();
        }

        Escape();
        Assert.Equal(MenuBurgerStatus.CLOSING, Menu.status);
        // The first Escape takes only the menu; the tutorial under it must survive until the
        // second.
        Assert.Equal(UIManagerStatus.HELP, ui.status);
        Settle();
        Escape();
        Assert.Equal(UIManagerStatus.RA, ui.status);
        Assert.False(Up(ui.tutoLandscape));
        Assert.Equal(ArScene.Demo, SceneManager.GetActiveScene().name);
        Escape();
        Assert.Equal(SceneNames.MainSelection, SceneManager.GetActiveScene().name);
        // Leaving the AR view goes back to the main menu and must not ask the platform to quit.
        Assert.False(_host.Platform.QuitRequested);
    }

    [Fact]
    public void Escape_closes_the_fullscreen_image_viewer_before_anything_else()
    {
        Start(firstLaunch: false);
        var viewer = Object.FindObjectOfType<ContentManager2>()!.imageFullscreenPlayer!;
        viewer.ShowFullscreen(new Engine.Rendering.Texture2D(4, 4));
        Assert.True(viewer.IsOpen);
        _host.Input.KeyDown(KeyCode.Escape);
        _host.Step();
        _host.Step();
        Assert.False(viewer.IsOpen);
        // The same key press must not also act on the bare view underneath, which would have left
        // for the main menu.
        Assert.Equal(ArScene.Demo, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Escape_on_terms_not_yet_accepted_leaves_them_for_the_main_menu_and_they_come_back_next_time()
    {
        Start(firstLaunch: true);
        _host.Input.KeyDown(KeyCode.Escape);
        _host.Step();
        _host.Step();
        Assert.Equal(SceneNames.MainSelection, SceneManager.GetActiveScene().name);
        // Leaving is not accepting: the key stays absent, and so the next load shows the terms
        // again.
        Assert.False(PlayerPrefs.HasKey(FirstTimeKey));
        _host.LoadScene(ArScene.Demo);
        _host.Step();
        Assert.Equal(UIManagerStatus.CGU, Ui.status);
    }

    [Fact]
    public void Forgetting_the_first_launch_keeps_the_current_screen_and_brings_the_terms_back_at_the_next_start()
    {
        var ui = Start(firstLaunch: false);
        ui.OnCredits(true);
        // The reset takes effect at the next load only; the running scene keeps the screen it is
        // showing.
        ui.ResetPlayerPrefs();
        Assert.Equal(UIManagerStatus.CREDITS, ui.status);
        Assert.True(Up(ui.credits));
        _host.LoadScene(ArScene.Demo);
        _host.Step();
        Assert.Equal(UIManagerStatus.CGU, Ui.status);
        Assert.True(Up(Ui.firstLaunch));
    }

    [Fact]
    public void Every_screen_over_the_ar_view_covers_the_burger_button_and_dims_what_is_behind()
    {
        var ui = Start(firstLaunch: false);
        var content = Object.FindObjectOfType<ContentManager2>()!;
        var burger = Menu.currentMode!.toggleMenuButtonStyle!.gameObject;
        // Measured once while the button is in plain view, then reused, because a screen lying
        // over it does not move it.
        var at = burger.GetComponent<RectTransform>()!.GetScreenRect().center;
        var corner = new Vector2(4, 4);
        // The first hit of the raycast is the topmost graphic, the one that would receive a press.
        // With nothing under the point the index throws.
        Graphic Top(Vector2 p) => EventSystem.current.RaycastAll(p)[0];
        Assert.Same(burger, Top(at).gameObject);

        (string name, Action open, Action close)[] screens =
        [
            ("tutorial", () => ui.OnTutoClicked(true), () => ui.OnRA(true)),
            ("terms", () => ui.OnCGU(true), () => ui.OnRA(true)),
            ("information", () => ui.OnCredits(true), () => ui.OnRA(true)),
            ("rules", () => content.pano_regles!.SetActive(true), () => content.pano_regles!.SetActive(false)),
            ("form", () => content.pano_data!.SetActive(true), () => content.pano_data!.SetActive(false)),
            ("message", () => content.pano_error!.SetActive(true), () => content.pano_error!.SetActive(false)),
        ];
        // Each round opens one screen, checks it and closes it, so a screen that fails to go away
        // is caught in its own round and does not spoil the next.
        foreach (var (name, open, close) in screens)
        {
            open();
            Settle();
            var top = Top(at).gameObject;
            // A child such as the button's icon counts as the button too, since a press on it
            // would reach the burger.
            Assert.False(top == burger || top.transform.IsChildOf(burger.transform), $"the burger button is over the {name}");
            // The screen's backdrop lies over the whole view, a translucent dark veil.
            var veil = Top(corner);
            // The alpha must lie strictly between 0.3 and 1: less would barely dim the view, and 1
            // would hide it.
            Assert.True(veil.color.a is > 0.3f and < 1f, $"{name}: nothing dims the view ({veil.name}, {veil.color})");
            close();
            Settle();
            // Once closed, the screen must leave nothing invisible behind that would still catch
            // presses meant for the burger.
            Assert.Same(burger, Top(at).gameObject);
        }
    }
}
