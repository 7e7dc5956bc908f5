using System.Collections;
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Media;
using Relief.Engine.Rendering;
using Relief.Engine.Tasks;
using Touches = Relief.Engine.InputSystem.Input;

namespace Relief.Widgets;

/// <summary>
/// A video filmed before a uniform background, played on the marker with that colour made transparent by the
/// keyed surface's material ("_keyingColor", "_thresh"), so that its subject stands on the page. It starts by
/// itself once ready; a non-looping video that ended plays again on a tap. No menu, no fullscreen.
/// </summary>
public sealed class ClickMeChroma : KelmarWidget
{
    public int vidWidth;
    public int vidHeight;
    public VideoPlayer? videoPlayer;
    public GameObject? waiting;
    public GameObject? playerChromakey;
    public bool isLooping;
    public bool initialized;
    public string chromaColor = "";
    public float chromaTolerance;

    private MeshRenderer? rendererVideo;
    private bool failed;
    private bool playing;

    public bool KeyedSurfaceShown => rendererVideo is not null && rendererVideo.enabled && playerChromakey is not null &&
                                     playerChromakey.activeSelf;

    /// <summary>The material of the keyed surface, for its keying values.</summary>
    public Material? KeyingMaterial => rendererVideo?.material;

    protected override void Awake()
    {
        base.Awake();
        if (Object.Exists(imagePlane)) imagePlane!.gameObject.SetActive(false);
        if (elementCollider is not null) elementCollider.enabled = false;
        playerChromakey?.SetActive(true);
        waiting?.SetActive(false);
        rendererVideo = playerChromakey?.GetComponent<MeshRenderer>();
        // Only the renderer is off while the object stays active; PlayTask switches it on once the
        // video is running.
        if (rendererVideo is not null) rendererVideo.enabled = false;
    }

    public override void OnLoadImageFinish()
    {
        // The height is fixed at 0.1 and the width follows the picture: a ratio of 1.5 gives 0.15.
        if (waiting is not null) waiting.transform.localScale = new Vector3(ratio * 0.1f, 0.1f, 0.1f);
        StartCoroutine(Preparation());
    }

    private IEnumerator Preparation()
    {
        var player = videoPlayer;
        if (!Object.Exists(player)) yield break;
        Debug.Log(requestAutoPlay ? "requestAutoPlay = true" : "requestAutoPlay = false");
        player!.playOnAwake = requestAutoPlay;
        player.waitForFirstFrame = true;
        // With automatic start the waiting sign replaces the picture and taps are off; otherwise
        // the picture is there at once, though Update refuses clicks until initialized is set.
        ShowPicture(!requestAutoPlay);
        if (elementCollider is not null) elementCollider.enabled = !requestAutoPlay;
        waiting?.SetActive(requestAutoPlay);
        player.source = VideoSource.Url;
        player.url = widgetUrl;
        player.audioOutputMode = VideoAudioOutputMode.AudioSource;
        player.SetTargetAudioSource(0, player.GetComponent<AudioSource>());
        player.isLooping = isLooping;
        player.prepareCompleted += OnPrepared;
        player.loopPointReached += OnEnded;
        // The player reports a video it cannot play instead of throwing when asked to prepare.
        player.errorReceived += OnPlayerError;
        // Reset before Prepare, because an error raised inside that call must still be seen by the
        // check after it. Otherwise initialized would be set again over the handler's false.
        failed = false;
        player.Prepare();
        if (!failed)
        {
            var material = KeyingMaterial;
            if (material is not null)
            {
                // A colour that cannot be parsed leaves the material's own key colour in place.
                if (Color.TryParseHtml(chromaColor, out var key)) material.SetColor("_keyingColor", key);
                // The tolerance is scaled down by ten, so 3 becomes a threshold of 0.3.
                material.SetFloat("_thresh", chromaTolerance / 10f);
            }
            initialized = true;
            Debug.Log("Video chroma prepare !!!!!!");
        }
        yield return null;
    }

    private void OnPrepared(VideoPlayer source)
    {
        Debug.Log("VideoChroma Prepared");
        waiting?.SetActive(false);
        if (requestAutoPlay) StartCoroutine(PlayTask());
    }

    private void OnEnded(VideoPlayer source)
    {
        if (isLooping) return;
        playing = false;
        ShowPicture(true);
        if (elementCollider is not null) elementCollider.enabled = true;
    }

    private void OnPlayerError(VideoPlayer source, string message)
    {
        failed = true;
        playing = false;
        initialized = false;
        errorOccurFlag?.SetActive(true);
        playerChromakey?.SetActive(false);
        if (elementCollider is not null) elementCollider.enabled = false;
        ShowPicture(true);
        waiting?.SetActive(false);
    }

    // Hiding the content (the fullscreen 3D viewer, say) stops the player: a video that was playing plays again
    // when it is shown again, and its tap area comes back at its end as before.
    protected override void OnEnable()
    {
        base.OnEnable();
        if (playing && initialized) StartCoroutine(PlayTask());
    }

    private IEnumerator PlayTask()
    {
        var player = videoPlayer;
        if (!Object.Exists(player) || !initialized) yield break;
        playing = true;
        requestAutoPlay = false;
        player!.playOnAwake = false;
        ShowPicture(false);
        if (elementCollider is not null) elementCollider.enabled = false;
        player.Play();
        player.isLooping = isLooping;
        player.skipOnDrop = true;
        yield return new WaitForFrames(10);
        if (initialized && rendererVideo is not null) rendererVideo.enabled = true;
    }

    public override void TriggerAction() => StartCoroutine(PlayTask());

    protected override void Update()
    {
        base.Update();
        // Repeated in every frame because TriggerWidgetAction and StopClick set canClick back to
        // true after a click.
        if (!initialized || Touches.touchCount >= 2) canClick = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        var player = videoPlayer;
        if (Object.Exists(player))
        {
            // The handlers are removed before Stop, so that nothing the player raises while
            // shutting down reaches a widget being destroyed.
            player!.prepareCompleted -= OnPrepared;
            player.loopPointReached -= OnEnded;
            player.errorReceived -= OnPlayerError;
            player.Stop();
            player.EnableAudioTrack(0, false);
            player.audioOutputMode = VideoAudioOutputMode.None;
            Destroy(player);
        }
        Debug.Log("deleting chroma video player DONE");
    }

    private void ShowPicture(bool shown)
    {
        if (Object.Exists(imagePlane)) imagePlane!.gameObject.SetActive(shown);
    }
}
