using System.Collections;
using System.Numerics;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.Media;
using Relief.Engine.Tasks;
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.Widgets;

/// <summary>
/// The fullscreen video screen: a video widget hands it its own player, so the same playback goes on fullscreen,
/// with play and pause, a position bar that seeks and a volume slider. Landscape and portrait layouts each have
/// their copy of the controls, kept in step; the controls sit on a sliding panel that hides itself 3 seconds after
/// opening and comes back on a tap on the picture. Closing leaves the video playing on the marker.
/// </summary>
public sealed class FullscreenVideoPlayer : Behaviour
{
    public const float HideControlsAfterSeconds = 3f;

    public GameObject? landScapeObject;
    public GameObject? portraitObject;
    public VideoPlayer? videoPlayer;
    public ClickVideo? widgetVideo;
    public GameObject? root;
    public RawImage? videoRawImage;
    public Slider? sliderLandscape;
    public Slider? sliderPortrait;
    public Slider? seekBarLandscape;
    public Slider? seekBarPortrait;
    public GameObject? playButtonLandscape;
    public GameObject? playButtonPortrait;
    public GameObject? pauseButtonLandscape;
    public GameObject? pauseButtonPortrait;
    public DynamicObject? panelLandscape;
    public DynamicObject? panelPortrait;
    public ContentManager2? contentManager;

    private bool isLandscape = true;
    private Coroutine? scheduledPanelToggle;
    private ContentManager2.EmptyAction? playVideoFullscreen;
    private ContentManager2.EmptyAction? pauseVideoFullscreen;

    /// <summary>Raised after the player starts playing.</summary>
    public event ContentManager2.EmptyAction? playVideoFullscreenEvt
    {
        add => playVideoFullscreen += value;
        remove => playVideoFullscreen -= value;
    }

    /// <summary>Raised after the player pauses.</summary>
    public event ContentManager2.EmptyAction? pauseVideoFullscreenEvt
    {
        add => pauseVideoFullscreen += value;
        remove => pauseVideoFullscreen -= value;
    }

    public bool IsOpen => root is not null && root.activeSelf;
    public bool IsLandscape => isLandscape;

    protected override void Start()
    {
        // The bars seek only when a person moves them: the refresh below sets them without notifying.
        seekBarLandscape?.onValueChanged.AddListener(_ => setFrame());
        seekBarPortrait?.onValueChanged.AddListener(_ => setFrame());
        root?.SetActive(false);
        landScapeObject?.SetActive(false);
        portraitObject?.SetActive(false);
        panelLandscape?.PlayHideTransition();
        panelPortrait?.PlayHideTransition();
        CheckForOrientation.OnOrientationChange += UpdateOrientation;
        CheckForOrientation.OnResolutionChange += UpdateResolution;
    }

    protected override void OnDestroy() => cleanVideoPlayer();

    /// <summary>Releases the picture view's texture and stops following the screen's turns.</summary>
    public void cleanVideoPlayer()
    {
        if (videoRawImage is not null) videoRawImage.texture = null;
        CheckForOrientation.OnOrientationChange -= UpdateOrientation;
        CheckForOrientation.OnResolutionChange -= UpdateResolution;
    }

    public void playVideoLandscape()
    {
        contentManager?.hideGUI();
        StartCoroutine(Playback());
        ShowLandscapeUI();
    }

    public void playVideoPortrait()
    {
        contentManager?.hideGUI();
        StartCoroutine(Playback());
        ShowPortraitUI();
    }

    private IEnumerator Playback()
    {
        root?.SetActive(true);
        var position = Position();
        seekBarLandscape?.SetValueWithoutNotify(position);
        seekBarPortrait?.SetValueWithoutNotify(position);
        sliderLandscape?.SetValueWithoutNotify(1f);
        sliderPortrait?.SetValueWithoutNotify(1f);
        setVolume();
        play();
        if (videoRawImage is not null) videoRawImage.texture = videoPlayer?.texture;
        if (scheduledPanelToggle is not null) StopCoroutine(scheduledPanelToggle);
        scheduledPanelToggle = StartCoroutine(ToggleControlsLater());
        yield return null;
    }

    private IEnumerator ToggleControlsLater()
    {
        yield return new WaitForSeconds(HideControlsAfterSeconds);
        scheduledPanelToggle = null;
        hideShowPanel();
    }

    public void ShowLandscapeUI()
    {
        landScapeObject?.SetActive(true);
        portraitObject?.SetActive(false);
        isLandscape = true;
        if (sliderLandscape is not null && sliderPortrait is not null) sliderLandscape.SetValueWithoutNotify(sliderPortrait.value);
        panelLandscape?.PlayShowTransition();
    }

    public void ShowPortraitUI()
    {
        portraitObject?.SetActive(true);
        landScapeObject?.SetActive(false);
        isLandscape = false;
        if (sliderLandscape is not null && sliderPortrait is not null) sliderPortrait.SetValueWithoutNotify(sliderLandscape.value);
        panelPortrait?.PlayShowTransition();
    }

    protected override void FixedUpdate()
    {
        if (!Object.Exists(videoPlayer) || !videoPlayer!.isPlaying) return;
        var position = Position();
        seekBarLandscape?.SetValueWithoutNotify(position);
        seekBarPortrait?.SetValueWithoutNotify(position);
    }

    /// <summary>The frame shown over the frame count; 0 while the count is unknown.</summary>
    private float Position()
    {
        if (!Object.Exists(videoPlayer) || videoPlayer!.frameCount == 0) return 0f;
        return Math.Clamp((float)Math.Max(0, videoPlayer.frame) / videoPlayer.frameCount, 0f, 1f);
    }

    /// <summary>A person moved a position bar: pause, seek there, and move the other layout's bar without a second seek.</summary>
    public void setFrame()
    {
        if (!Object.Exists(videoPlayer)) return;
        pause();
        var (used, other) = isLandscape ? (seekBarLandscape, seekBarPortrait) : (seekBarPortrait, seekBarLandscape);
        if (used is null) return;
        var v = used.value;
        videoPlayer!.frame = (long)(v * (float)videoPlayer.frameCount);
        other?.SetValueWithoutNotify(v);
    }

    public void play()
    {
        SetShown(playButtonLandscape, false);
        SetShown(playButtonPortrait, false);
        SetShown(pauseButtonLandscape, true);
        SetShown(pauseButtonPortrait, true);
        if (Object.Exists(videoPlayer)) videoPlayer!.Play();
        playVideoFullscreen?.Invoke();
    }

    public void pause()
    {
        SetShown(playButtonLandscape, true);
        SetShown(playButtonPortrait, true);
        SetShown(pauseButtonLandscape, false);
        SetShown(pauseButtonPortrait, false);
        if (Object.Exists(videoPlayer)) videoPlayer!.Pause();
        pauseVideoFullscreen?.Invoke();
    }

    public void setVolume()
    {
        var slider = isLandscape ? sliderLandscape : sliderPortrait;
        if (slider is null || !Object.Exists(videoPlayer)) return;
        if (videoPlayer!.GetTargetAudioSource(0) is { } output) output.volume = slider.value;
    }

    /// <summary>Shows the controls when they are hidden or sliding, hides them when they are shown.</summary>
    public void hideShowPanel()
    {
        var panel = Screen.orientation == ScreenOrientation.LandscapeLeft ? panelLandscape : panelPortrait;
        if (panel is null) return;
        if (panel.statusDO == DynamicObject.StatusDO.SHOW) panel.PlayHideTransition();
        else panel.PlayShowTransition();
    }

    public void UpdateResolution(Vector2 resolution) =>
        UpdateOrientation(resolution.X > resolution.Y ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait);

    public void UpdateOrientation(DeviceOrientation orientation)
    {
        if (!Object.Exists(videoPlayer) || !videoPlayer!.isPlaying) return;
        switch (orientation)
        {
            case DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown:
                ShowPortraitUI();
                break;
            case DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight:
                ShowLandscapeUI();
                break;
        }
    }

    public void closeAll()
    {
        Face3DManager.GetInstance().isShowingContent = false;
        if (widgetVideo is not null && Object.Exists(widgetVideo)) widgetVideo.Close();
        videoPlayer = null;
        widgetVideo = null;
        if (scheduledPanelToggle is not null) StopCoroutine(scheduledPanelToggle);
        scheduledPanelToggle = null;
        if (videoRawImage is not null) videoRawImage.texture = null;
        landScapeObject?.SetActive(false);
        portraitObject?.SetActive(false);
        root?.SetActive(false);
        contentManager?.showGUI();
    }

    private static void SetShown(GameObject? o, bool shown)
    {
        if (o is not null && Object.Exists(o)) o.SetActive(shown);
    }
}
