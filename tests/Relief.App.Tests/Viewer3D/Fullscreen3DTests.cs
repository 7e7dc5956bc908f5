/*
 * Exercises the 3D widgets of the demo page from end to end: recognition of the simulated print,
 * download of the models, the fullscreen viewer and the radial menus. The constructor loads the AR
 * scene against the fixture's server and waits for the catalogue; LoadModelPage then aims the
 * simulated camera and returns the page's three widgets with their models loaded. Taps go through
 * the host's touch input at points projected from the 3D scene, so picking and overlap are tested
 * too, while some tests call the controller directly to stay independent of screen positions.
 * Animations advance only as the host runs frames, so the frame counts between actions matter.
 */
using Relief.App.Tests.Ar;
using Relief.App.Tests.Widgets;
using Relief.Ar;
using Relief.Engine.Platform;
using Relief.Engine.Recognition;
using Relief.Engine.UI;
using Relief.Input;
using Relief.Scenes;
using Relief.Viewer3D;
using AnimationComponent = Relief.Engine.Animation.Animation;

namespace Relief.App.Tests.Viewer3D;

/// <summary>The demo's 3D page in the AR scene, on the embedded server: the model on the print, then fullscreen.</summary>
[Collection(StaticEvents.Name)]
public sealed class Fullscreen3DTests : IClassFixture<DemoServerFixture>, IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);

    public Fullscreen3DTests(DemoServerFixture fixture)
    {
        // The address is static and has to be set before the scene loads, since the scene fetches
        // its catalogue from it.
        ContentServer.BaseAddress = fixture.Server.BaseAddress.ToString();
        ContentManager2.baseName = "";
        PlayerPrefs.SetString("UserGUID", "user-3d");
        // Past the first launch: the terms of use would cover the view and take the taps.
        PlayerPrefs.SetInt(Relief.Shell.UIManager.FirstTimeKey, 1);
        // The help card would cover the links of the page's lower left.
        PlayerPrefs.SetInt(Relief.Shell.ControlsHelp.HiddenKey, 1);
        SceneCatalog.RegisterAll();
        _host.LoadScene(ArScene.Demo);
        _host.Step();
        // Without the loaded catalogue the database might not yet hold the page that LoadModelPage
        // looks up.
        Assert.True(_host.Settle(() => Object.FindObjectOfType<DeskCatalogue>()!.Loaded, 20000));
    }

    public void Dispose() => _host.Dispose();

    private ContentManager2 Controller => Object.FindObjectOfType<ContentManager2>()!;

    private static Button ButtonNamed(string name) =>
        SceneManager.GetActiveScene().GetRootGameObjects()
            .SelectMany(r => r.GetComponentsInChildren<Button>(true)).First(b => b.name == name);

    /// <summary>
    /// Brings the model page into view and returns its three widgets with every model downloaded.
    /// Two load unasked; the third waits for an action, which is triggered here.
    /// </summary>
    private Click3D[] LoadModelPage()
    {
        var entries = RecognitionService.Current.database.entries;
        // AimAt takes an index into the database, so the page is found by its metadata. FindIndex
        // gives -1 when it is absent, which the next check turns into a clear failure.
        var page = entries.ToList().FindIndex(e => e.metadata == "demo:model-action");
        Assert.True(page >= 0);
        RecognitionService.Current.simulatedCamera!.AimAt(page);
        // The page's three models; the crate waits for a tap.
        Assert.True(_host.Settle(() => Object.FindObjectsOfType<Click3D>().Length == 3, 20000));
        // Neither downloading nor downloaded means waiting for the user. The query is stored as an
        // array because triggering the widget changes the very flags it filters on.
        var waiting = Object.FindObjectsOfType<Click3D>().Where(w => !w.IsDownloading && !w.HasBeenDownloaded).ToArray();
        Assert.Single(waiting);
        Assert.True(waiting[0].container!.activeInHierarchy);
        waiting[0].TriggerAction();
        Assert.True(_host.Settle(() => Object.FindObjectsOfType<Click3D>().All(w => w.HasBeenDownloaded), 30000),
            "the models never loaded");
        return Object.FindObjectsOfType<Click3D>();
    }

    /// <summary>
    /// Down and up fall in separate frames, so that the press is seen before the release; two more
    /// frames let the result take effect. A tap thus costs three frames, which counts in the timing
    /// tests below.
    /// </summary>
    private void Tap(Vector2 at)
    {
        _host.Input.TouchDown(0, at.X, at.Y);
        _host.Step();
        _host.Input.TouchUp(0, at.X, at.Y);
        _host.Run(2);
    }

    private void Tap(Button b) => Tap(b.GetComponent<RectTransform>()!.GetScreenRect().center);

    /// <summary>
    /// Aims at the centre of the collider, which is what a tap's ray has to hit, and not at the
    /// object's origin, which may lie off the model. It projects through the AR camera, so the
    /// point is for use while that view is shown.
    /// </summary>
    private Vector2 OnScreen(Click3D w)
    {
        var centre = w.faceContainer!.GetComponent<Engine.PhysicsSystem.BoxCollider>()!.bounds.center;
        var p = Controller.arCamera!.WorldToScreenPoint(centre);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void The_demo_model_stands_on_the_print_and_a_tap_opens_it_fullscreen_where_it_turns_pauses_and_closes()
    {
        // The search includes inactive objects because the fullscreen copy is hidden until it is
        // opened. Having an animation is what tells this widget from the still ones.
        var widget = LoadModelPage().First(w => w.FullScreenObject!.GetComponentInChildren<AnimationComponent>(true) is not null);
        Assert.False(widget.errorOccurFlag!.activeSelf);
        // The model on the print and the fullscreen copy are separate objects, each with its own
        // animation component; this is the one on the print.
        var onPrint = widget.faceContainer!.transform.GetChild(0).GetComponentInChildren<AnimationComponent>()!;
        _host.Run(30);
        Assert.True(onPrint.isPlaying);

        // Both references are taken while the AR view is up, so the same two objects can be
        // checked before, during and after fullscreen.
        var send = ButtonNamed("SendCapture").gameObject;
        var burger = Object.FindObjectOfType<Relief.Shell.MenuBurger>()!.currentMode!.toggleMenuButtonStyle!.gameObject;
        Assert.True(send.activeInHierarchy && burger.activeInHierarchy);
        Tap(OnScreen(widget));
        var c = Controller;
        Assert.NotNull(c.Fullscreen3DObject);
        // The AR view's own controls do not stand over the viewer's.
        _host.Step();
        Assert.False(send.activeInHierarchy || burger.activeInHierarchy || ButtonNamed("Menu").gameObject.activeInHierarchy);
        Assert.False(c.arCamera!.gameObject.activeSelf);
        Assert.True(c.fullscreenCamera!.gameObject.activeSelf);
        Assert.False(c.AugmentationObject!.activeSelf);
        Assert.True(c.sphereCloseUp!.activeSelf && c.closeButton!.activeSelf);
        // Holders are numbered from 0 in the order in which models are first opened.
        Assert.Equal("ObjContainer0", c.FS_OBJ_container!.transform.GetChild(0).name);
        Assert.True(widget.FullScreenObject!.activeInHierarchy);
        Assert.True(Face3DManager.GetInstance().isFullscreen);
        Assert.True(c.pauseAnimFs!.gameObject.activeSelf);
        Assert.False(c.playAnimFs!.gameObject.activeSelf);

        // One finger turns the pivot.
        _host.Input.TouchDown(0, 600, 400);
        _host.Step();
        _host.Input.TouchMove(0, 640, 400);
        _host.Step();
        _host.Input.TouchUp(0, 640, 400);
        _host.Run(2);
        // The finger moved from x = 600 to 640, and the turn is the negative of those 40 pixels:
        // one unit per pixel, against the drag.
        Assert.Equal(-40f, c.CameraOBJContainer!.GetComponent<FingerRotate>()!.Angles.turn);

        var copy = widget.FullScreenObject.GetComponentInChildren<AnimationComponent>()!;
        // Pausing is done through the clip's speed, 0 for paused and 1 for playing, so the state
        // object itself is watched; it is looked up by clip name in the fullscreen copy.
        var state = copy[copy.clip!.name]!;
        Tap(c.pauseAnimFs);
        Assert.Equal(0f, state.speed);
        Assert.True(c.playAnimFs.gameObject.activeSelf);
        Tap(c.playAnimFs);
        Assert.Equal(1f, state.speed);
        Assert.True(c.pauseAnimFs.gameObject.activeSelf);

        Tap(c.closeButton.GetComponentInChildren<Button>()!);
        Assert.Null(c.Fullscreen3DObject);
        _host.Step();
        Assert.True(send.activeInHierarchy && burger.activeInHierarchy);
        Assert.True(c.arCamera.gameObject.activeSelf);
        Assert.False(c.fullscreenCamera.gameObject.activeSelf);
        Assert.True(c.AugmentationObject.activeSelf);
        Assert.False(c.playPauseAnimFs!.activeSelf);
        Assert.False(Face3DManager.GetInstance().isFullscreen);
        // Tracked all along: the re-frame control stays hidden.
        Assert.False(c.reframeButton!.activeSelf);

        // Opened again: the same holder, not fitted again, and the turn starts from zero.
        var scale = c.FS_OBJ_container.transform.GetChild(0).localScale;
        _host.Run(5);
        Tap(OnScreen(widget));
        Assert.Equal(1, c.FS_OBJ_container.transform.childCount);
        Assert.Equal(scale, c.FS_OBJ_container.transform.GetChild(0).localScale);
        Assert.Equal((0f, 0f), c.CameraOBJContainer.GetComponent<FingerRotate>()!.Angles);

        // Escape is the back key.
        _host.Input.KeyDown(Engine.InputSystem.KeyCode.Escape);
        // The key is held across a frame before its release, as a real press would be.
        _host.Step();
        _host.Input.KeyUp(Engine.InputSystem.KeyCode.Escape);
        _host.Run(2);
        Assert.Null(c.Fullscreen3DObject);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_viewer_shows_each_model_whole_over_a_backdrop_that_covers_the_window(int width, int height)
    {
        _host.SetScreenSize(width, height);
        var c = Controller;
        foreach (var widget in LoadModelPage())
        {
            // Opened by a direct call, so that the result does not depend on where each model lies
            // in a wide or a tall AR view.
            c.ShowFullscreenObject(widget.faceContainer!, widget.FullScreenObject);
            _host.Run(2);
            var camera = c.fullscreenCamera!;
            // The corners of a bounding box enclose the mesh, so when all of them project inside
            // the window the whole model does. It is a stricter test than the visible outline.
            var corners = widget.FullScreenObject!.GetComponentsInChildren<Engine.Rendering.MeshRenderer>()
                .SelectMany(r => r.bounds.Corners()).Select(p => camera.WorldToScreenPoint(p)).ToArray();
            Assert.All(corners, p => Assert.True(p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height,
                $"{widget.name}: a corner of its bounds at ({p.X:0}, {p.Y:0}) is off the {width}x{height} window"));
            var backdrop = c.sphereCloseUp!.GetComponent<Engine.Rendering.MeshRenderer>()!.bounds;
            var seen = backdrop.Corners().Select(p => camera.WorldToScreenPoint(p)).ToArray();
            // The backdrop's projected extremes must lie strictly beyond all four edges; touching
            // an edge is not enough.
            Assert.True(seen.Min(p => p.X) < 0 && seen.Max(p => p.X) > width && seen.Min(p => p.Y) < 0 && seen.Max(p => p.Y) > height,
                "the backdrop leaves part of the window uncovered");
            // Closed before the next pass, so each model is measured in a freshly opened viewer.
            c.close3DFS();
            _host.Run(2);
        }
    }

    [Fact]
    public void The_radial_menu_pops_open_from_its_opener_and_its_first_button_opens_the_viewer()
    {
        // The crate is picked as a model whose fullscreen copy has no animation.
        var crate = LoadModelPage().First(w => w.FullScreenObject!.GetComponentInChildren<AnimationComponent>(true) is null);
        var arCamera = Controller.arCamera!;
        Vector2 Screen(Transform t)
        {
            var p = arCamera.WorldToScreenPoint(t.position);
            return new Vector2(p.X, p.Y);
        }
        var opener = crate.transform.Find("menuOpener")!;
        Tap(Screen(opener));
        // One second at 60 frames a second, enough for the menu to finish opening. Before that its
        // buttons are still on the move and a projected position would miss.
        _host.Run(60);
        Assert.Equal(Relief.Shell.MenuBurger.MenuBurgerStatus.OPENED, crate.controlPanel!.status);
        var fullscreen = crate.controlPanel.transform.Find("menuButton0")!;
        Tap(Screen(fullscreen));
        // Fullscreen3DObject holds the container handed over by the widget, so identity proves
        // that this crate was opened and not a neighbour.
        Assert.Same(crate.faceContainer, Controller.Fullscreen3DObject);
    }

    [Fact]
    public void A_copy_without_animations_shows_no_controls_and_closing_while_the_print_is_lost_shows_re_frame()
    {
        var widgets = LoadModelPage();
        var still = widgets.FirstOrDefault(w => w.FullScreenObject!.GetComponentInChildren<AnimationComponent>(true) is null);
        Assert.NotNull(still);
        var c = Controller;
        c.close3DFS(); // closed: nothing happens
        Assert.True(c.arCamera!.gameObject.activeSelf);

        // The loss is reported before the viewer opens, because the re-frame control is decided by
        // the tracking state at the time of closing.
        c.OnTrackingLost();
        _host.Run(90);
        c.ShowFullscreenObject(still!.faceContainer!, still.FullScreenObject);
        Assert.False(c.playPauseAnimFs!.activeSelf);
        Assert.Equal("ObjContainer0", c.FS_OBJ_container!.transform.GetChild(0).name);
        c.close3DFS();
        Assert.True(c.reframeButton!.activeSelf);

        var other = widgets.First(w => w != still);
        c.ShowFullscreenObject(other.faceContainer!, other.FullScreenObject);
        // A second model gets its own holder next to the first, which stays as child 0 for reuse.
        Assert.Equal("ObjContainer1", c.FS_OBJ_container.transform.GetChild(1).name);

        // Cancelling the marker destroys the holders with their copies, and the widgets with theirs, once each.
        var copies = widgets.Select(w => w.FullScreenObject!).ToArray();
        c.close3DFS();
        c.OnCancel();
        _host.Run(3);
        Assert.Equal(0, c.FS_OBJ_container.transform.childCount);
        // A destroyed object still leaves a non-null C# reference, so Exists is asked instead of
        // comparing with null.
        Assert.All(copies, copy => Assert.False(Object.Exists(copy)));
        Assert.Empty(Object.FindObjectsOfType<Click3D>());
        Assert.DoesNotContain(_host.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Drags_and_the_wheel_in_the_fullscreen_viewer_leave_the_resting_content_where_it_was()
    {
        var widgets = LoadModelPage();
        var c = Controller;
        RecognitionService.Current.simulatedCamera!.LookAway();
        var flights = Object.FindObjectOfType<AnimationsManager>()!;
        // Once the print is out of sight the content flies to its resting place. Both conditions
        // are needed: a position noted during the flight would change by itself and fail the
        // comparison below.
        Assert.True(_host.Settle(() => !c.IsTracking3D && !flights.DoAnimationTo2D, 20000));
        _host.Run(3);
        var container = c.AugmentationObject!.transform;
        // Taken before the viewer opens; the three values are compared exactly at the end, so even
        // a small drift fails.
        var (position, rotation, scale) = (container.position, container.rotation, container.localScale);

        c.ShowFullscreenObject(widgets[0].faceContainer!, widgets[0].FullScreenObject);
        _host.Run(2);
        _host.Input.TouchDown(0, 400, 300);
        _host.Step();
        for (var i = 1; i <= 40; i++)
        {
            // Forty small moves instead of one jump, as a real drag arrives. The last is at (400 +
            // 8 × 40, 300 + 3 × 40) = (720, 420), the point where the finger lifts.
            _host.Input.TouchMove(0, 400 + 8 * i, 300 + 3 * i);
            _host.Step();
        }
        _host.Input.TouchUp(0, 720, 420);
        _host.Step();
        // Both wheel axes are tried, one after the other, at the centre of the window.
        _host.Input.Scroll(0, 3, 640, 360);
        _host.Step();
        _host.Input.Scroll(2, 0, 640, 360);
        _host.Run(3);
        c.close3DFS();
        _host.Run(3);

        Assert.Equal(position, container.position);
        Assert.Equal(rotation, container.rotation);
        Assert.Equal(scale, container.localScale);
    }

    [Fact]
    public void A_menu_opener_drawn_over_a_model_takes_the_tap_and_opens_its_menu()
    {
        var widgets = LoadModelPage();
        // Two seconds for the models and their openers to settle, since the positions are
        // projected right afterwards.
        _host.Run(120);
        var arCamera = Controller.arCamera!;
        var covered = 0;
        foreach (var w in widgets)
        {
            var opener = w.transform.Find("menuOpener")!;
            var p = arCamera.WorldToScreenPoint(opener.position);
            var at = new Vector2(p.X, p.Y);
            // Lists everything under the tap's point; the first hit is taken as the one in front.
            var hits = Engine.PhysicsSystem.Physics.RaycastAll(arCamera.ScreenPointToRay(new Vector3(at, 0f)));
            // Only an opener that a model's collider stands in front of shows the fault.
            if (hits.Length == 0 || hits[0].collider == opener.GetComponent<Button3D>()!.elementCollider) continue;
            // Counted so that the last check can tell a real pass from a loop that skipped every
            // widget.
            covered++;
            Tap(at);
            // Any state other than closed will do, since the menu may still be opening. The next
            // check proves that the model in front did not take the same tap.
            Assert.True(_host.StepUntil(() => w.controlPanel!.status != Relief.Shell.MenuBurger.MenuBurgerStatus.CLOSED, 30));
            Assert.Null(Controller.Fullscreen3DObject);
            // More than six seconds, so that the menu can close by itself before the next widget
            // is tried.
            _host.Run(400);
        }
        Assert.True(covered > 0, "no opener stands behind a model from this viewpoint");
    }

    [Fact]
    public void A_tap_on_a_closing_menu_stays_with_the_menu_and_never_reaches_the_link_beneath()
    {
        var crate = LoadModelPage().First(w => w.FullScreenObject!.GetComponentInChildren<AnimationComponent>(true) is null);
        var arCamera = Controller.arCamera!;
        Vector2 Screen(Transform t)
        {
            var p = arCamera.WorldToScreenPoint(t.position);
            return new Vector2(p.X, p.Y);
        }
        // Only the taps open and close it here.
        crate.closeMenuAfterXSeconds = 1000f;
        // Every pass of the loop below expects this menu fully open, so it is opened once here and
        // again at the end of each pass.
        var menu = crate.controlPanel!;
        var opener = crate.transform.Find("menuOpener")!;
        Tap(Screen(opener));
        _host.Run(60);
        Assert.Equal(Relief.Shell.MenuBurger.MenuBurgerStatus.OPENED, menu.status);
        // The demo page lays its crate's menu over a link: the button drawn over it shows the fault.
        var overLink = menu.Items.Select(i => Screen(i.button!)).Where(at =>
            Engine.PhysicsSystem.Physics.RaycastAll(arCamera.ScreenPointToRay(new Vector3(at, 0f)))
                .Any(h => h.collider.GetComponentInParent<Relief.Widgets.ActionContent>() is not null)).ToArray();
        // The points were projected while the menu stood open and stored at once by ToArray. They
        // must not be computed later: the tests tap where a button stood after it has moved away.
        Assert.NotEmpty(overLink);
        // This is the live list and not a count, so it shows addresses opened by later taps.
        var urls = _host.Platform.OpenedUrls;

        // Closed by a tap on its opener, then tapped where the button stood: while its buttons fly home, and just after.
        foreach (var delayFrames in new[] { 3, 12, 24, 34 })
        {
            Tap(Screen(opener));
            Assert.Equal(Relief.Shell.MenuBurger.MenuBurgerStatus.CLOSING, menu.status);
            // From 0.05 s to a little over half a second at 60 frames a second, spread over the
            // closing animation and its end.
            _host.Run(delayFrames);
            Tap(overLink[0]);
            Assert.True(urls.Count == 0, $"a tap {delayFrames} frames into the close opened {string.Join(", ", urls)}");
            // Two seconds let the close finish, so that the following tap on the opener starts a
            // new opening and does not meet a menu in motion.
            _host.Run(120);
            Tap(Screen(opener));
            _host.Run(60);
        }

        // Once the menu has folded for good, the link is the link again.
        Tap(Screen(opener));
        // The loop left the menu open, so the tap above closes it, and this wait lets it fold
        // completely before the link is tried.
        _host.Run(120);
        Tap(overLink[0]);
        // Exactly one address: the taps during the closes opened none, and the link works again
        // now.
        Assert.Single(urls);
    }

    [Fact]
    public void A_mirrored_view_still_recognises_the_page_and_a_tap_where_a_link_is_shown_opens_that_link()
    {
        var camera = Controller.arCamera!;
        // Set before the camera is aimed, so that the recognition itself happens in the mirrored
        // view.
        camera.mirrored = true;
        var page = RecognitionService.Current.database.entries.ToList().FindIndex(e => e.metadata == "demo:model-action");
        RecognitionService.Current.simulatedCamera!.AimAt(page);
        // Null until the page is recognised and the link's collider is active, so it serves both
        // as the wait condition and as the lookup afterwards.
        Relief.Widgets.ActionContent? Mail() => Object.FindObjectsOfType<Relief.Widgets.ActionContent>()
            .FirstOrDefault(a => a.WidgetUrl.StartsWith("mailto:", StringComparison.Ordinal) && a.elementCollider is { gameObject.activeInHierarchy: true });
        Assert.True(_host.Settle(() => Mail() is not null, 20000), "the page was not recognised in the mirrored view");
        _host.Run(60);
        var centre = Mail()!.elementCollider!.bounds.center;
        // Mirroring is switched off just for this projection and no frame runs in between, so the
        // scene never sees the change. It gives the place where the link would be without the
        // mirror.
        camera.mirrored = false;
        var unmirrored = camera.WorldToScreenPoint(centre);
        camera.mirrored = true;
        var urls = _host.Platform.OpenedUrls;

        // The tap at the unmirrored place must miss the link. The mirrored place is at 1280 - x: a
        // link at x = 400 is shown at 880, with y unchanged. Trying both shows that taps follow
        // the picture.
        Tap(new Vector2(unmirrored.X, unmirrored.Y));
        Assert.DoesNotContain(urls, u => u.StartsWith("mailto:", StringComparison.Ordinal));
        Tap(new Vector2(1280 - unmirrored.X, unmirrored.Y));
        Assert.Contains(urls, u => u.StartsWith("mailto:", StringComparison.Ordinal));
    }
}
