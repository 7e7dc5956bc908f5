using System.Collections;
using System.Numerics;
using Relief.Engine.Animation;
using Relief.Engine.Core;
using Relief.Engine.Media;
using Relief.Engine.Tweening;
using Relief.Engine.UI;

namespace Relief.Shell;

/// <summary>
/// The slide-out menu of the AR view, one variant per screen orientation (its button, animated icon and sliding
/// body). It opens and closes with a slide of the body, or with a short video when <see cref="videoTransition"/> is
/// set, and hands over to the other orientation's variant, in the same open or closed state, when the screen turns.
/// In the slide variant the body's show-done and hide-done actions must call <see cref="SetOpenedStatus"/> and
/// <see cref="SetClosedStatus"/>.
/// </summary>
public partial class MenuBurger
{
    /// <summary>The variant of one screen orientation.</summary>
    [Serializable]
    public sealed class OrientedMode
    {
        public ScreenOrientation orientation = ScreenOrientation.Portrait;
        public Button? toggleMenuButtonStyle;
        public Animator? iconMenu;
        public DynamicObject? menuBody;

        public void SetActive(bool active)
        {
            if (Object.Exists(toggleMenuButtonStyle)) toggleMenuButtonStyle!.gameObject.SetActive(active);
            if (Object.Exists(iconMenu)) iconMenu!.gameObject.SetActive(active);
            if (Object.Exists(menuBody)) menuBody!.gameObject.SetActive(active);
        }

        internal void Icon(bool closed, bool opening, bool opened, bool closing)
        {
            if (!Object.Exists(iconMenu)) return;
            iconMenu!.SetBool("Closed", closed);
            iconMenu.SetBool("Opening", opening);
            iconMenu.SetBool("Opened", opened);
            iconMenu.SetBool("Closing", closing);
        }
    }

    public bool isOpenAtStart = true;
    public bool enableOnStart;
    public VideoPlayer? videoTransition;
    public VideoClip? videoOpenTransition;
    public VideoClip? videoCloseTransition;
    public MenuBurgerStatus status = MenuBurgerStatus.CLOSED;
    public OrientedMode[] modes = [];
    public OrientedMode? currentMode;
    public bool updateDisplay;

    private VideoPlayer.EventHandler? _videoEnded;
    private VideoPlayer.ErrorEventHandler? _videoFailed;

    protected override void Awake()
    {
        foreach (var mode in modes)
        {
            mode.iconMenu?.SetBool("Closed", true);
            mode.SetActive(false);
        }
        if (enableOnStart) Init();
    }

    protected override void OnDestroy() => StopListeningToVideo();

    public void Init()
    {
        currentMode = Screen.width < Screen.height
            ? FirstOf(ScreenOrientation.Portrait)
            : FirstOf(ScreenOrientation.LandscapeLeft);
        currentMode?.SetActive(true);
        Tween.Init(recycle: false, safeMode: true, LogBehaviour.ErrorsOnly);
        status = MenuBurgerStatus.CLOSED;
        currentMode?.iconMenu?.SetBool("Closed", true);
        UpdateStatus();
        if (!enableOnStart) return;
        if (Exists(videoTransition)) videoTransition!.playOnAwake = false;
        if (isOpenAtStart) OpenMenu();
    }

    private OrientedMode? FirstOf(ScreenOrientation orientation) =>
        modes.FirstOrDefault(m => m.orientation == orientation) ?? modes.FirstOrDefault();

    public void ToggleMenu()
    {
        if (status == MenuBurgerStatus.CLOSED) OpenMenu();
        else CloseMenu();
    }

    public void OpenMenu()
    {
        if (status != MenuBurgerStatus.CLOSED || currentMode is not { } mode) return;
        status = MenuBurgerStatus.OPENING;
        UpdateStatus();
        if (Exists(mode.menuBody)) mode.menuBody!.gameObject.SetActive(true);
        if (!Exists(videoTransition)) mode.menuBody?.PlayShowTransition();
        else PlayVideo(videoOpenTransition, SetOpenedStatus);
        mode.iconMenu?.SetBool("Opening", true);
        mode.iconMenu?.SetBool("Closing", false);
    }

    public void CloseMenu()
    {
        if (status != MenuBurgerStatus.OPENED || currentMode is not { } mode) return;
        status = MenuBurgerStatus.CLOSING;
        UpdateStatus();
        if (!Exists(videoTransition)) mode.menuBody?.PlayHideTransition();
        else
        {
            if (Exists(mode.menuBody)) mode.menuBody!.gameObject.SetActive(false);
            PlayVideo(videoCloseTransition, SetClosedStatus);
        }
        mode.iconMenu?.SetBool("Opening", false);
        mode.iconMenu?.SetBool("Closing", true);
    }

    /// <summary>
    /// Plays a transition video and runs <paramref name="ended"/> when it reaches its end. A missing or broken video
    /// ends the transition at once: the menu must never stay half open.
    /// </summary>
    private void PlayVideo(VideoClip? clip, Action ended)
    {
        StopListeningToVideo();
        if (clip is null)
        {
            ended();
            return;
        }
        var player = videoTransition!;
        _videoEnded = _ =>
        {
            StopListeningToVideo();
            ended();
        };
        _videoFailed = (_, message) =>
        {
            Debug.Log("menu video: " + message);
            StopListeningToVideo();
            ended();
        };
        player.loopPointReached += _videoEnded;
        player.errorReceived += _videoFailed;
        player.source = VideoSource.VideoClip;
        player.clip = clip;
        player.Play();
    }

    private void StopListeningToVideo()
    {
        if (Exists(videoTransition))
        {
            if (_videoEnded is not null) videoTransition!.loopPointReached -= _videoEnded;
            if (_videoFailed is not null) videoTransition!.errorReceived -= _videoFailed;
        }
        _videoEnded = null;
        _videoFailed = null;
    }

    /// <summary>The menu button takes presses only while the menu is fully open or fully closed.</summary>
    public void UpdateStatus()
    {
        var settled = status is MenuBurgerStatus.OPENED or MenuBurgerStatus.CLOSED;
        if (currentMode?.toggleMenuButtonStyle is { } button && Exists(button)) button.interactable = settled;
    }

    public void SetOpenedStatus()
    {
        status = MenuBurgerStatus.OPENED;
        currentMode?.Icon(closed: false, opening: false, opened: true, closing: false);
        if (currentMode?.menuBody is { } body && Exists(body)) body.gameObject.SetActive(true);
        UpdateStatus();
        if (updateDisplay) UpdateResolution(new Vector2(Screen.width, Screen.height));
    }

    public void SetClosedStatus()
    {
        status = MenuBurgerStatus.CLOSED;
        currentMode?.Icon(closed: true, opening: false, opened: false, closing: false);
        UpdateStatus();
        if (updateDisplay) UpdateResolution(new Vector2(Screen.width, Screen.height));
    }

    public void UpdateResolution(Vector2 size) =>
        UpdateOrientation(size.X > size.Y ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait);

    /// <summary>
    /// Hands over to the variant of <paramref name="orientation"/>; while the menu opens or closes the hand-over
    /// waits for the end of the move.
    /// </summary>
    public void UpdateOrientation(DeviceOrientation orientation)
    {
        updateDisplay = true;
        // Before Init no variant is up; Init picks the one of the screen as it is then.
        if (currentMode is null || status is MenuBurgerStatus.OPENING or MenuBurgerStatus.CLOSING) return;
        ScreenOrientation screen;
        switch (orientation)
        {
            case DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown:
                screen = ScreenOrientation.Portrait;
                break;
            case DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight:
                screen = ScreenOrientation.LandscapeLeft;
                break;
            default:
                return;
        }
        StartCoroutine(SwapVariant(orientation, screen));
    }

    private IEnumerator SwapVariant(DeviceOrientation device, ScreenOrientation screen)
    {
        var previous = currentMode;
        updateDisplay = false;
        currentMode = modes.FirstOrDefault(m => m.orientation == screen) ?? previous;
        if (previous?.menuBody is { } old && Exists(old))
        {
            old.statusDO = DynamicObject.StatusDO.HIDE;
            old.UpdateOrientation(device);
        }
        previous?.SetActive(false);
        currentMode?.SetActive(true);
        if (currentMode is { } mode)
        {
            UpdateStatus();
            var body = Exists(mode.menuBody) ? mode.menuBody : null;
            // Also when the variant stays the same (a resize that keeps the orientation): the open body was just
            // laid out hidden above and must show again, or the menu would read open with nothing on screen.
            if (status == MenuBurgerStatus.OPENED)
            {
                mode.Icon(closed: false, opening: false, opened: true, closing: false);
                if (body is not null)
                {
                    body.statusDO = DynamicObject.StatusDO.SHOW;
                    body.UpdateOrientation(device);
                }
            }
            else if (status == MenuBurgerStatus.CLOSED)
            {
                mode.iconMenu?.SetBool("Closed", true);
                if (body is not null)
                {
                    body.statusDO = DynamicObject.StatusDO.HIDE;
                    body.UpdateOrientation(device);
                }
            }
        }
        yield return null;
    }
}
