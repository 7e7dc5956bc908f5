using System.Collections;
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.InputSystem;
using Relief.Engine.Platform;
using Relief.Engine.UI;
using Keys = Relief.Engine.InputSystem.Input;

namespace Relief.Shell;

/// <summary>
/// Decides which overlay screen is up over the AR view: the bare view, the tutorial, the terms of use or the
/// credits. Runs the first-launch flow (terms first, then the tutorial), keeps the tutorial on its page when the
/// screen turns, hands turns on to the burger menu and marks the current screen's entry in it. On a desktop the
/// phone's back key is Escape: it closes the topmost overlay and, from the bare view, goes back to the main menu.
/// </summary>
public sealed class UIManager : Behaviour
{
    public enum UIManagerStatus
    {
        RA = 0,
        HELP = 1,
        CGU = 2,
        CREDITS = 3,
    }

    public const string FirstTimeKey = "firstTime";

    public GameObject? firstLaunch;
    public GameObject? firstLaunchBackground;
    public Scrollbar? cguScrollbar;
    public GameObject? closeCGUButton;
    public GameObject? tutoLandscape;
    public GameObject? tutoPortrait;
    public GameObject? cgu;
    public GameObject? credits;
    public PageTransition? pageLandscapeTransition;
    public PageTransition? pagePortraitTransition;
    public GameObject? tutoLandscapeNextPage1Button;
    public GameObject? tutoPortraitNextPage1Button;
    public ToggleGroup? togglegroupLandscape;
    public ToggleGroup? togglegroupPortrait;
    public TweenAnimView? cguTweenAnim;
    public TweenAnimView? creditsTweenAnim;
    public DynamicObject? cguDynamicObj;
    public DynamicObject? creditsDynamicObj;
    public DynamicObject? creditsPanel;
    public MenuBurger? menuPanel;
    public UIManagerStatus status = UIManagerStatus.RA;

    /// <summary>Shown only over the bare AR view (the simulated camera's key help), never over a screen.</summary>
    public Behaviour[] bareViewOnly = [];

    /// <summary>The controls over the camera view (the menu buttons, « Envoyer la vue »), hidden while a fullscreen viewer is up.</summary>
    public GameObject[] viewChrome = [];

    /// <summary>True while a fullscreen viewer (picture, video, 3D object) covers the AR view.</summary>
    public Func<bool>? viewerOpen;

    /// <summary>Where Escape leads from the bare AR view: the main menu, or the list a page was opened from.</summary>
    public string backScene = SceneNames.MainSelection;

    /// <summary>Overlays above these screens (fullscreen viewers, game panels) that Escape closes first.</summary>
    public readonly List<Func<bool>> closeTopmostOverlay = [];

    protected override void Start()
    {
        creditsPanel?.PlayHideTransition();
        if (Exists(menuPanel)) menuPanel!.isOpenAtStart = false;
        SetActive(tutoLandscape, false);
        SetActive(tutoPortrait, false);
        SetActive(cgu, false);
        SetActive(credits, false);
        CheckForOrientation.OnOrientationChange += UpdateOrientation;
        CheckForOrientation.OnResolutionChange += UpdateResolution;
        if (PlayerPrefs.HasKey(FirstTimeKey))
        {
            menuPanel?.Init();
            OnRA(true);
            SetActive(firstLaunchBackground, false);
            SetActive(firstLaunch, false);
        }
        else
        {
            SetActive(closeCGUButton, false);
            OnCGU(true);
            SetActive(firstLaunch, true);
        }
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        CheckForOrientation.OnOrientationChange -= UpdateOrientation;
        CheckForOrientation.OnResolutionChange -= UpdateResolution;
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (Exists(go) && go!.activeSelf != active) go.SetActive(active);
    }

    private void CloseBurgerMenu() => menuPanel?.CloseMenu();

    public void OnRA(bool clicked)
    {
        if (!clicked || status == UIManagerStatus.RA) return;
        status = UIManagerStatus.RA;
        CloseBurgerMenu();
        OnTutoClicked(false);
        OnCGU(false);
        OnCredits(false);
    }

    public void BackToRa() => OnRA(true);

    public void OnTutoClicked(bool clicked)
    {
        if (status == UIManagerStatus.HELP) return;
        if (!clicked)
        {
            SetActive(tutoLandscape, false);
            SetActive(tutoPortrait, false);
            return;
        }
        status = UIManagerStatus.HELP;
        CloseBurgerMenu();
        OnCGU(false);
        OnCredits(false);
        switch (Screen.orientation)
        {
            case ScreenOrientation.LandscapeLeft:
                ShowTutorial(tutoLandscape, tutoPortrait, pageLandscapeTransition, tutoLandscapeNextPage1Button);
                break;
            case ScreenOrientation.Portrait:
                ShowTutorial(tutoPortrait, tutoLandscape, pagePortraitTransition, tutoPortraitNextPage1Button);
                break;
        }
        pageLandscapeTransition?.Init();
        pagePortraitTransition?.Init();
    }

    private static void ShowTutorial(GameObject? shown, GameObject? hidden, PageTransition? set, GameObject? nextButton)
    {
        SetActive(shown, true);
        SetActive(hidden, false);
        set?.Init();
        SetActive(nextButton, true);
        set?.CurrentPage?.onShowTransitionStartAction.Invoke();
    }

    public void OnCGU(bool clicked)
    {
        if (status == UIManagerStatus.CGU) return;
        SetActive(cgu, clicked);
        if (clicked)
        {
            status = UIManagerStatus.CGU;
            CloseBurgerMenu();
            OnTutoClicked(false);
            OnCredits(false);
            cguTweenAnim?.PlayAnim(false);
            // A hide still sliding would make the panel ignore the show and end off screen.
            cguDynamicObj?.CompleteTransition();
            cguDynamicObj?.PlayShowTransition();
            if (Exists(cguScrollbar)) cguScrollbar!.value = 1f;
        }
        else
        {
            cguTweenAnim?.PlayAnim(true);
            cguDynamicObj?.PlayHideTransition();
        }
    }

    public void OnCredits(bool clicked)
    {
        if (status == UIManagerStatus.CREDITS) return;
        SetActive(credits, clicked);
        if (clicked)
        {
            status = UIManagerStatus.CREDITS;
            CloseBurgerMenu();
            OnCGU(false);
            OnTutoClicked(false);
            creditsTweenAnim?.PlayAnim(false);
            creditsDynamicObj?.CompleteTransition();
            creditsDynamicObj?.PlayShowTransition();
        }
        else
        {
            creditsTweenAnim?.PlayAnim(true);
            creditsDynamicObj?.PlayHideTransition();
        }
    }

    /// <summary>The user accepts the terms: stored at once, then the tutorial follows and the menu comes up.</summary>
    public void ValidateCGU()
    {
        SetActive(closeCGUButton, true);
        SetActive(firstLaunch, false);
        // The first-launch backdrop goes with the overlay, or it would hide the AR view until the next start.
        SetActive(firstLaunchBackground, false);
        OnRA(true);
        PlayerPrefs.SetInt(FirstTimeKey, 1);
        PlayerPrefs.Save();
        OnTutoClicked(true);
        menuPanel?.Init();
    }

    public void ResetPlayerPrefs() => PlayerPrefs.DeleteKey(FirstTimeKey);

    /// <summary>Marks the current screen's entry in the burger menu while it opens or is open.</summary>
    public void OpenMenu()
    {
        if (menuPanel is not { status: MenuBurger.MenuBurgerStatus.OPENING or MenuBurger.MenuBurgerStatus.OPENED }) return;
        var group = Screen.width > Screen.height ? togglegroupLandscape : togglegroupPortrait;
        if (!Exists(group)) return;
        if (group!.AnyTogglesOn()) group.SetAllTogglesOff();
        var toggles = group.GetComponentsInChildren<Toggle>(true);
        if ((int)status < toggles.Length) toggles[(int)status].isOn = true;
    }

    public void OnQuit()
    {
        Unsubscribe();
        Application.Quit();
    }

    public void UpdateResolution(Vector2 resolution) =>
        UpdateOrientation(resolution.X > resolution.Y ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait);

    public void UpdateOrientation(DeviceOrientation orientation)
    {
        StartCoroutine(UpdateTutorial(orientation));
        menuPanel?.UpdateOrientation(orientation);
        // The variant that took over marks the current screen too.
        OpenMenu();
    }

    /// <summary>Shows the tutorial of the new orientation on the page with the same index as the one being read.</summary>
    private IEnumerator UpdateTutorial(DeviceOrientation orientation)
    {
        var anyUp = (Exists(tutoLandscape) && tutoLandscape!.activeInHierarchy) ||
                    (Exists(tutoPortrait) && tutoPortrait!.activeInHierarchy);
        if (!anyUp) yield break;
        switch (orientation)
        {
            case DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown:
                CarryPage(pageLandscapeTransition, pagePortraitTransition, tutoLandscape, tutoPortrait, tutoPortraitNextPage1Button);
                break;
            case DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight:
                CarryPage(pagePortraitTransition, pageLandscapeTransition, tutoPortrait, tutoLandscape, tutoLandscapeNextPage1Button);
                break;
        }
    }

    private static void CarryPage(PageTransition? from, PageTransition? to, GameObject? hide, GameObject? show,
        GameObject? nextButton)
    {
        SetActive(hide, false);
        SetActive(show, true);
        var n = from?.GetPage(from.CurrentPage) ?? -1;
        to?.Init();
        SetActive(nextButton, true);
        to?.CurrentPage?.onShowTransitionStartAction.Invoke();
        for (var i = 1; i <= n; i++) to?.JumpToPage(i);
    }

    protected override void Update()
    {
        if (Keys.GetKeyDown(KeyCode.Escape)) Back();
        var viewer = viewerOpen?.Invoke() ?? false;
        foreach (var go in viewChrome)
            if (Exists(go) && go.activeSelf == viewer) go.SetActive(!viewer);
        var bare = !viewer && status == UIManagerStatus.RA &&
                   menuPanel is not { status: not MenuBurger.MenuBurgerStatus.CLOSED };
        foreach (var b in bareViewOnly)
            if (Exists(b) && b.enabled != bare) b.enabled = bare;
    }

    /// <summary>
    /// Escape: the topmost overlay closes (a fullscreen viewer or panel, the menu, the tutorial, the credits, the
    /// terms outside the first launch); from the bare AR view, or from terms not yet accepted, <see cref="backScene"/>.
    /// </summary>
    public void Back()
    {
        foreach (var close in closeTopmostOverlay)
            if (close()) return;
        if (menuPanel is { status: MenuBurger.MenuBurgerStatus.OPENED })
        {
            menuPanel.CloseMenu();
            return;
        }
        if (menuPanel is { status: MenuBurger.MenuBurgerStatus.OPENING or MenuBurger.MenuBurgerStatus.CLOSING }) return;
        var firstLaunchUp = Exists(firstLaunch) && firstLaunch!.activeSelf;
        if (status != UIManagerStatus.RA && !firstLaunchUp)
        {
            OnRA(true);
            return;
        }
        SceneManager.LoadScene(backScene);
    }
}
