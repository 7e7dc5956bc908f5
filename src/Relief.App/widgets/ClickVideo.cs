/*
 * Plays one video on a marker and lends its player to the fullscreen screen. Once the poster has
 * loaded, OnLoadImageFinish starts Preparation, which configures the player and subscribes to its
 * events; OnPrepared, OnEnded and OnPlayerError then move the widget between loading, ended and
 * failed states. Playback starts from PlayTask, reached by autoplay or by a tap, or from
 * sideBarPlay. FullscreenTask puts the same player into FullscreenVideoPlayer, whose play and
 * pause events come back to sideBarPlay and sideBarPause until Close detaches them. The poster and
 * the video's renderer are switched together, and the failed flag, once set, blocks each later
 * start of playback.
 */
using System.Collections;
using System.Numerics;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.Media;
using Relief.Engine.PhysicsSystem;
using Relief.Engine.Rendering;
using Relief.Engine.Tasks;
using Relief.Engine.UI;
using Relief.Shell;
using Relief.Viewer3D;

namespace Relief.Widgets;

/// <summary>
/// A video on the marker: its poster lies on the print until the video plays on the widget's surface, by itself or
/// on a tap as the layer asks. While it plays a tap toggles the 3D control menu (play, pause, sound on and off,
/// fullscreen); the fullscreen item hands the same player to the fullscreen video player. A non-looping video
/// shows its poster again at the end. A video the player cannot play shows the error marker over the poster.
/// </summary>
public sealed class ClickVideo : KelmarWidget
{
    public GameObject? waiting;
    public Collider? colliderPlay;
    public Collider? colliderPause;
    public Collider? colliderSoundOn;
    public Collider? colliderSoundOff;
    public GameObject? fullscreenVideoPlayer;
    public RawImage? video_Raw;
    public int vidWidth;
    public int vidHeight;
    public VideoPlayer? playerCtrl3D;
    public bool isLooping;

    [SerializeField] private Menu3D? controlPanel;

    /// <summary>
    /// Set in OnDestroy and read by Update, which then holds canClick at false.
    /// </summary>
    private bool isMarkedForDestroy;
    private bool initialized;
    private bool failed;
    /// <summary>
    /// Looked up from fullscreenVideoPlayer. The screen may be serving another widget, so its
    /// widgetVideo is compared with this one before closing it.
    /// </summary>
    private FullscreenVideoPlayer? fsvp;
    private MeshRenderer? rendererVideo;
    /// <summary>
    /// Preparation can run more than once for the same player; this keeps each handler subscribed a
    /// single time.
    /// </summary>
    private bool handlersSubscribed;

    public Menu3D? ControlPanel
    {
        get => controlPanel;
        set => controlPanel = value;
    }

    public bool Initialized => initialized;

    /// <summary>The player reported that the video cannot be played; the widget shows its error state for good.</summary>
    public bool Failed => failed;

    public bool VideoSurfaceShown => rendererVideo is not null && rendererVideo.enabled;

    /// <summary>
    /// Everything starts hidden and untappable. The player's object is switched on but its renderer
    /// is off, so the player can prepare without its surface being seen.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        if (Object.Exists(imagePlane)) imagePlane!.gameObject.SetActive(false);
        if (elementCollider is not null) elementCollider.enabled = false;
        if (playerCtrl3D is not null)
        {
            playerCtrl3D.gameObject.SetActive(true);
            rendererVideo = playerCtrl3D.GetComponent<MeshRenderer>();
            if (rendererVideo is not null) rendererVideo.enabled = false;
        }
        waiting?.SetActive(false);
        controlPanel?.gameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // An autoplay widget keeps its state here, because Preparation and PlayTask decide what it
        // shows. sideBarPlay and sideBarPause clear the flag, so after either one a later enable
        // goes back to the poster.
        if (requestAutoPlay) return;
        if (Object.Exists(imagePlane)) imagePlane!.gameObject.SetActive(true);
        // A failed video stays untappable, also when its container is shown again.
        if (elementCollider is not null) elementCollider.enabled = !failed;
        waiting?.SetActive(false);
        if (rendererVideo is not null) rendererVideo.enabled = false;
    }

    public override void OnLoadImageFinish()
    {
        base.OnLoadImageFinish();
        fsvp = fullscreenVideoPlayer?.GetComponent<FullscreenVideoPlayer>();
        if (elementCollider is not null) elementCollider.enabled = true;
        if (waiting is not null)
        {
            waiting.SetActive(true);
            // Dividing by the ratio offsets the widget's own proportions: with ratio 2 the
            // indicator's Y scale is 0.05, against 0.1 for X and Z.
            waiting.transform.localScale = new Vector3(0.1f, 0.1f / SafeRatio, 0.1f);
        }
        if (controlPanel is not null)
        {
            var s = controlPanel.transform.localScale;
            // Relative to the scale the menu already has, unlike the indicator's fixed size above:
            // at ratio 2, a Y scale of 1 becomes 0.5.
            controlPanel.transform.localScale = new Vector3(s.X, s.Y / SafeRatio, s.Z);
        }
        StartCoroutine(Preparation(requestAutoPlay));
    }

    /// <summary>
    /// Used as a divisor, so zero, negative, NaN and infinite ratios all become 1, which leaves
    /// scales unchanged.
    /// </summary>
    private float SafeRatio => ratio > 0f && float.IsFinite(ratio) ? ratio : 1f;

    /// <summary>
    /// The argument picks only playOnAwake and what is visible while loading. Whether PlayTask
    /// follows is decided in OnPrepared from requestAutoPlay, so FullscreenTask can pass true
    /// without starting PlayTask.
    /// </summary>
    private IEnumerator Preparation(bool play)
    {
        var player = playerCtrl3D;
        if (!Object.Exists(player)) yield break;
        if (play)
        {
            Debug.Log("requestAutoPlay = true");
            player!.playOnAwake = true;
            ShowPoster(false);
            waiting?.SetActive(true);
        }
        else
        {
            Debug.Log("requestAutoPlay = false");
            player!.playOnAwake = false;
            ShowPoster(true);
            waiting?.SetActive(false);
        }
        player.waitForFirstFrame = true;
        player.source = VideoSource.Url;
        player.url = widgetUrl;
        player.audioOutputMode = VideoAudioOutputMode.AudioSource;
        player.SetTargetAudioSource(0, player.GetComponent<AudioSource>());
        player.isLooping = isLooping;
        if (!handlersSubscribed)
        {
            player.prepareCompleted += OnPrepared;
            player.loopPointReached += OnEnded;
            // The player reports a video it cannot play instead of throwing when asked to prepare: its report
            // takes the failure path of the preparation, whenever it comes.
            player.errorReceived += OnPlayerError;
            handlersSubscribed = true;
        }
        // Asked for last, when the source, audio output and handlers are in place, so that neither
        // a completion nor an error can be missed.
        player.Prepare();
        Debug.Log("Video prepare !!!!!!");
        yield return null;
    }

    private void OnPrepared(VideoPlayer source)
    {
        Debug.Log("Video Prepared");
        waiting?.SetActive(false);
        initialized = true;
        // The flag is read when preparation ends, not when it began: a sideBarPlay or sideBarPause
        // in between cancels the automatic start.
        if (requestAutoPlay) StartCoroutine(PlayTask());
    }

    private void OnEnded(VideoPlayer source)
    {
        if (isLooping) return;
        ShowPoster(true);
        controlPanel?.gameObject.SetActive(false);
        if (rendererVideo is not null) rendererVideo.enabled = false;
    }

    /// <summary>
    /// The flag is set first, so a PlayTask or FullscreenTask still waiting sees it on resuming and
    /// stops. The fullscreen screen is closed only if it is showing this widget.
    /// </summary>
    private void OnPlayerError(VideoPlayer source, string message)
    {
        failed = true;
        errorOccurFlag?.SetActive(true);
        ShowPoster(true);
        if (elementCollider is not null) elementCollider.enabled = false;
        waiting?.SetActive(false);
        controlPanel?.gameObject.SetActive(false);
        if (rendererVideo is not null) rendererVideo.enabled = false;
        if (fsvp is not null && ReferenceEquals(fsvp.widgetVideo, this)) fsvp.closeAll();
    }

    private IEnumerator PlayTask()
    {
        var player = playerCtrl3D;
        if (!Object.Exists(player) || failed) yield break;
        if (rendererVideo is not null) rendererVideo.enabled = true;
        ShowPoster(false);
        player!.Play();
        player.skipOnDrop = true;
        // Playback gets ten frames before the menu switches from play to pause. An error can
        // arrive during that wait, hence the second check of failed.
        yield return new WaitForFrames(10);
        if (failed) yield break;
        if (rendererVideo is not null) rendererVideo.enabled = true;
        SetItemShown(colliderPlay, false);
        SetItemShown(colliderPause, true);
    }

    protected override void Update()
    {
        base.Update();
        if (isMarkedForDestroy) canClick = false;
    }

    /// <summary>
    /// A tap on the widget's own collider acts on the video; one on any other collider, or on none,
    /// closes the menu.
    /// </summary>
    public override void TriggerWidgetAction(Collider? collider)
    {
        if (collider is not null && ReferenceEquals(collider, elementCollider)) TriggerAction();
        else controlPanel?.CloseMenu();
        canClick = true;
    }

    public override void TriggerAction()
    {
        if (failed || !Object.Exists(playerCtrl3D)) return;
        // Covers a video not yet started, paused or ended: the tap plays it and leaves the menu
        // alone. Only a tap during playback toggles the menu.
        if (!playerCtrl3D!.isPlaying)
        {
            StartCoroutine(PlayTask());
            return;
        }
        if (controlPanel is null) return;
        if (controlPanel.status == MenuBurger.MenuBurgerStatus.OPENED) controlPanel.CloseMenu();
        else
        {
            // Awake, OnEnded and OnPlayerError deactivate the menu's object, so it has to be
            // active again before it opens.
            controlPanel.gameObject.SetActive(true);
            controlPanel.OpenMenu();
        }
    }

    /// <summary>
    /// Also the handler of the fullscreen play event, which arrives after that screen has already
    /// called Play. It drives the player directly and not through the screen, so the event is not
    /// raised again.
    /// </summary>
    public void sideBarPlay()
    {
        if (failed || !Object.Exists(playerCtrl3D)) return;
        SetItemShown(colliderPlay, false);
        SetItemShown(colliderPause, true);
        if (rendererVideo is not null) rendererVideo.enabled = true;
        ShowPoster(false);
        requestAutoPlay = false;
        playerCtrl3D!.Play();
        playerCtrl3D.playOnAwake = true;
    }

    /// <summary>
    /// Also runs when the user drags the fullscreen position bar, since setFrame pauses before it
    /// seeks.
    /// </summary>
    public void sideBarPause()
    {
        if (!Object.Exists(playerCtrl3D)) return;
        SetItemShown(colliderPlay, true);
        SetItemShown(colliderPause, false);
        requestAutoPlay = false;
        playerCtrl3D!.Pause();
        playerCtrl3D.playOnAwake = false;
    }

    /// <summary>
    /// The menu shows the action still available, so muting reveals the sound-on item and hides the
    /// sound-off one.
    /// </summary>
    public void SetSoundOff()
    {
        SetItemShown(colliderSoundOn, true);
        SetItemShown(colliderSoundOff, false);
        SetVolume(0f);
    }

    public void SetSoundOn()
    {
        SetItemShown(colliderSoundOn, false);
        SetItemShown(colliderSoundOff, true);
        SetVolume(1f);
    }

    /// <summary>
    /// Sets the audio source of track 0, the same one the fullscreen volume slider changes. Without
    /// a player or a source, nothing happens.
    /// </summary>
    private void SetVolume(float volume)
    {
        if (Object.Exists(playerCtrl3D) && playerCtrl3D!.GetTargetAudioSource(0) is { } output) output.volume = volume;
    }

    public void ShowVideoInFullscreen()
    {
        if (!failed) StartCoroutine(FullscreenTask());
    }

    private IEnumerator FullscreenTask()
    {
        var player = playerCtrl3D;
        if (!Object.Exists(player)) yield break;
        if (!player!.isPrepared)
        {
            StartCoroutine(Preparation(true));
            var endOfFrame = new WaitForEndOfFrame();
            while (!player.isPrepared)
            {
                // A failed or destroyed player would never become prepared, so without this exit
                // the loop would run on.
                if (failed || !Object.Exists(player)) yield break;
                yield return endOfFrame;
            }
        }
        fsvp ??= fullscreenVideoPlayer?.GetComponent<FullscreenVideoPlayer>();
        if (fsvp is null) yield break;
        fsvp.videoPlayer = player;
        var fitter = video_Raw?.GetComponent<AspectRatioFitter>();
        if (fitter is not null) fitter.aspectRatio = AspectRatio(player);
        if (rendererVideo is not null) rendererVideo.enabled = true;
        // Subscribed before playback starts below, because the screen's play() raises the play
        // event and the widget's menu items and surface must follow it.
        fsvp.pauseVideoFullscreenEvt += sideBarPause;
        fsvp.playVideoFullscreenEvt += sideBarPlay;
        // closeAll uses this reference to call Close, which removes the two subscriptions made
        // above.
        fsvp.widgetVideo = this;
        if (Screen.orientation == ScreenOrientation.LandscapeLeft) fsvp.playVideoLandscape();
        else if (Screen.orientation == ScreenOrientation.Portrait) fsvp.playVideoPortrait();
        (faceMng ?? Face3DManager.GetInstance()).isShowingContent = true;
    }

    /// <summary>
    /// Width over height for the fullscreen picture: the stream's own size once known, since a document may state
    /// a size the video does not have (or none); the document's otherwise.
    /// </summary>
    private float AspectRatio(VideoPlayer player)
    {
        // The cast keeps the fraction: 1920 by 1080 gives about 1.78, where integer division would
        // give 1. With no stream size, a stated 640 by 480 gives about 1.33, and with neither
        // known the result is 16:9.
        if (player.width > 0 && player.height > 0) return (float)player.width / player.height;
        return vidWidth > 0 && vidHeight > 0 ? (float)vidWidth / vidHeight : 16f / 9f;
    }

    /// <summary>Called by the fullscreen player when it closes: its play and pause no longer reach this widget.</summary>
    public void Close()
    {
        if (fsvp is null) return;
        fsvp.pauseVideoFullscreenEvt -= sideBarPause;
        fsvp.playVideoFullscreenEvt -= sideBarPlay;
    }

    protected override void OnDestroy()
    {
        Debug.Log("deleting video player");
        isMarkedForDestroy = true;
        base.OnDestroy();
        // Done before the player is destroyed, so the fullscreen screen drops its reference to the
        // player and its texture first.
        if (fsvp is not null && ReferenceEquals(fsvp.widgetVideo, this)) fsvp.closeAll();
        var player = playerCtrl3D;
        if (Object.Exists(player))
        {
            // Detached before the player is stopped, so no late report reaches a widget being
            // destroyed.
            if (handlersSubscribed)
            {
                player!.prepareCompleted -= OnPrepared;
                player.loopPointReached -= OnEnded;
                player.errorReceived -= OnPlayerError;
            }
            // Only a player that finished preparing is stopped and has its audio detached; one
            // still preparing is just destroyed.
            if (initialized)
            {
                player!.isLooping = false;
                player.Stop();
                player.EnableAudioTrack(0, false);
                player.audioOutputMode = VideoAudioOutputMode.None;
            }
            Destroy(player!);
        }
        Debug.Log("deleting video player DONE");
    }

    private void ShowPoster(bool shown)
    {
        if (Object.Exists(imagePlane)) imagePlane!.gameObject.SetActive(shown);
    }

    private static void SetItemShown(Collider? item, bool shown)
    {
        if (item is not null && Object.Exists(item)) item.gameObject.SetActive(shown);
    }
}
