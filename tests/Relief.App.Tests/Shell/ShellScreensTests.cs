/*
 * Walks the app's registered scenes in a headless host and checks where each button, key or timer
 * leads. Tests load a scene by name, step at least one frame so that its components run, act
 * through ButtonNamed, Find or the host's input, then step again and read Active, since a
 * requested scene change is only looked for after a frame. The network is simulated through the
 * platform's Reachability delegate. ContentManager2.baseName is static and is cleared after each
 * test.
 */
using Relief.Ar;
using Relief.Engine.InputSystem;
using Relief.Engine.Platform;
using Relief.Engine.UI;
using Relief.Scenes;
using Relief.Shell;

namespace Relief.App.Tests.Shell;

/// <summary>The screens after the splash, in the app's own scenes: where each action leads.</summary>
[Collection(StaticEvents.Name)]
public sealed class ShellScreensTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);

    public ShellScreensTests() => SceneCatalog.RegisterAll();

    public void Dispose()
    {
        _host.Dispose();
        // The base selector test writes this static name, and it would otherwise carry over into
        // later tests.
        ContentManager2.baseName = "";
    }

    private static string Active => SceneManager.GetActiveScene().name;

    /// <summary>
    /// Takes the first match in root order, inactive objects included, and throws when no root
    /// holds one.
    /// </summary>
    private static T Find<T>() where T : class =>
        SceneManager.GetActiveScene().GetRootGameObjects().Select(r => r.GetComponentInChildren<T>(true)).First(c => c is not null)!;

    /// <summary>
    /// The name compared is that of the button's object, not the label it displays. Hidden buttons
    /// are found as well, so a match does not prove that a user could see it.
    /// </summary>
    private static Button ButtonNamed(string name) =>
        SceneManager.GetActiveScene().GetRootGameObjects()
            .Select(r => r.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.name == name))
            .First(b => b is not null)!;

    public static TheoryData<string, string> MenuEntries => new()
    {
        { "Réalité augmentée", SceneNames.ArAuto },
        { "Démo", SceneNames.ArDemo },
        { "Historique", SceneNames.History },
        { "Tutoriel", SceneNames.Tutorial },
        { "Crédits", SceneNames.Credits },
        { "À propos", SceneNames.About },
    };

    [Theory]
    [MemberData(nameof(MenuEntries))]
    public void Each_menu_button_leads_to_its_scene_and_back(string button, string scene)
    {
        _host.LoadScene(SceneNames.MainSelection);
        _host.Step();
        ButtonNamed(button).onClick.Invoke();
        _host.Step();
        Assert.Equal(scene, Active);
        // The tutorial's way back is left to the Escape test below, which includes this scene.
        if (scene == SceneNames.Tutorial) return;
        ButtonNamed("Menu").onClick.Invoke();
        _host.Step();
        Assert.Equal(SceneNames.MainSelection, Active);
    }

    [Fact]
    public void The_loading_screen_asks_once_for_the_scene_after_it_in_the_build_order()
    {
        var loads = new List<string>();
        void Loaded(Scene s) => loads.Add(s.name);
        SceneManager.sceneLoaded += Loaded;
        try
        {
            _host.LoadScene(SceneNames.Loading);
            // Drops whatever loading this scene itself recorded, so that the list holds just what
            // the loading screen asks for.
            loads.Clear();
            var spinner = Find<RawImage>().transform;
            var before = spinner.localEulerAngles.Z;
            _host.Step(0.25f);
            Assert.Equal([SceneNames.Main], loads);
            // A quarter of a second turns the spinner 22.5°, a rate of 90° per second. DeltaAngle
            // keeps the sign and copes with a wrap past 360°.
            Assert.Equal(22.5f, Mathf.DeltaAngle(before, spinner.localEulerAngles.Z), 2);
            // Three more frames give a repeated request the chance to show up as a second entry.
            _host.Run(3);
            Assert.Equal([SceneNames.Main], loads);
        }
        finally
        {
            // The event is static: without the finally, a failed assertion would leave this
            // handler subscribed for later tests.
            SceneManager.sceneLoaded -= Loaded;
        }
    }

    [Fact]
    public void A_loading_screen_without_a_raw_image_still_asks_for_the_next_scene_once()
    {
        _host.LoadScene(SceneNames.About);
        // The component is put into the about scene, so the scene it asks for is the one after
        // that in the build order, the loading scene. With no image to turn, the spinner field
        // stays null and the request must still go out.
        var bare = new GameObject("loading").AddComponent<LoadingScreen>();
        _host.Step();
        Assert.Null(bare.mUISpinner);
        Assert.False(bare.mChangeLevel);
        Assert.Equal(SceneNames.Loading, Active);
    }

    [Fact]
    public void The_tutorial_shows_one_page_at_a_time_and_leads_to_the_ar_view()
    {
        _host.LoadScene(SceneNames.Tutorial);
        _host.Step();
        var tuto = Find<TutoManager>();
        // Reads the three flags afresh on each call, in page order, so one comparison shows both
        // that the right page is up and that the other two are hidden.
        bool[] Shown() => [tuto.demo1!.activeSelf, tuto.demo2!.activeSelf, tuto.demo3!.activeSelf];
        Assert.Equal([true, false, false], Shown());
        ButtonNamed("Suivant").onClick.Invoke();
        Assert.Equal([false, true, false], Shown());
        // Pages are also reached directly and backwards, 2 to 3 to 2, so each call has to hide
        // whichever page was up before.
        tuto.gotoDemo3();
        Assert.Equal([false, false, true], Shown());
        tuto.gotoDemo2();
        Assert.Equal([false, true, false], Shown());
        tuto.url = "http://127.0.0.1:8080/aide";
        tuto.launchURL();
        Assert.Equal(["http://127.0.0.1:8080/aide"], _host.Platform.OpenedUrls);
        tuto.gotoDemo3();
        ButtonNamed("Commencer").onClick.Invoke();
        _host.Step();
        Assert.Equal(SceneNames.ArAuto, Active);
    }

    [Fact]
    public void The_base_selector_hands_the_typed_name_over_and_main_then_opens_the_ar_view()
    {
        _host.LoadScene(SceneNames.BaseSelector);
        _host.Step();
        Find<InputField>().text = "salon-2025";
        ButtonNamed("Valider").onClick.Invoke();
        _host.Step();
        Assert.Equal("salon-2025", ContentManager2.baseName);
        Assert.Equal(SceneNames.Main, Active);
        // The main scene moves on by itself after a while, hence a wait of up to 200 frames
        // instead of a single step.
        Assert.True(_host.StepUntil(() => Active == SceneNames.ArAuto, 200));
    }

    [Fact]
    public void On_the_about_screen_return_starts_through_the_loading_scene()
    {
        _host.LoadScene(SceneNames.About);
        _host.Step();
        _host.Input.PressKey(KeyCode.Return);
        _host.Run(3);
        // The loading scene asks for its successor by itself, so a later scene may already be
        // active after three frames; the check is limited to having left the about screen.
        Assert.NotEqual(SceneNames.About, Active);
    }

    [Theory]
    [InlineData(SceneNames.About)]
    [InlineData(SceneNames.History)]
    [InlineData(SceneNames.Tutorial)]
    [InlineData(SceneNames.Credits)]
    public void Escape_is_the_back_key_on_every_screen_of_its_own_and_never_quits(string scene)
    {
        _host.LoadScene(scene);
        _host.Step();
        _host.Input.PressKey(KeyCode.Escape);
        _host.Run(3);
        Assert.False(_host.Platform.QuitRequested);
        Assert.Equal(SceneNames.MainSelection, Active);
        // The menu itself has nowhere to go back to: it stays, the app runs on.
        _host.Input.PressKey(KeyCode.Escape);
        _host.Run(3);
        Assert.False(_host.Platform.QuitRequested);
        Assert.Equal(SceneNames.MainSelection, Active);
    }

    [Fact]
    public void The_splash_scene_leads_to_the_menu()
    {
        _host.LoadScene(SceneNames.Splash);
        Assert.True(_host.StepUntil(() => Active == SceneNames.MainSelection, 200));
        Assert.False(Find<OfflineNotice>().notice!.activeSelf);
    }

    [Fact]
    public void Offline_the_splash_goes_on_to_the_menu_which_says_so_and_opens_the_history()
    {
        var online = false;
        // The delegate captures the local variable, so changing it later switches the simulated
        // network under the running scene.
        _host.Platform.Reachability = () => online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        _host.LoadScene(SceneNames.Splash);
        // The limit is in frames: at 60 a second it allows the grace time plus one second.
        Assert.True(_host.StepUntil(() => Active == SceneNames.MainSelection, (int)(60 * (SplashScene.OfflineAfter + 1))));
        // The message comes about once a second, so the count grows with the grace time: with a
        // grace of 3 it may lie between 1 and 4.
        Assert.InRange(_host.Log.Lines.Count(l => l == SplashTimer.NoConnectionLog), 1, (int)SplashScene.OfflineAfter + 1);
        _host.Step();
        var banner = Find<OfflineNotice>().notice!;
        Assert.True(banner.activeInHierarchy);

        ButtonNamed("Historique").onClick.Invoke();
        _host.Step();
        Assert.Equal(SceneNames.History, Active);
        ButtonNamed("Menu").onClick.Invoke();
        _host.Step();
        // The network returns while the menu is already loaded, so the banner has to follow the
        // change without a new visit.
        online = true;
        _host.Step();
        Assert.False(Find<OfflineNotice>().notice!.activeSelf);
    }
}
