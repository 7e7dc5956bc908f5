/*
 * Loads a sound once the widget's picture is in, then lets taps start it or work its control menu.
 * Awake hides everything, OnLoadImageFinish starts LoadClip, and LoadClip reveals the picture,
 * collider and menu only after the clip is in the audio source. Playback then begins from Update,
 * if requestAutoPlay is set, or from TriggerAction. Both go through playAudio, which clears that
 * request and sets the menu items to match a playing, audible clip.
 */
using System.Collections;
using Relief.Engine.Core;
using Relief.Engine.Media;
using Relief.Engine.Net;
using Relief.Engine.PhysicsSystem;
using Relief.Shell;
using Relief.Viewer3D;

namespace Relief.Widgets;

/// <summary>
/// A picture on the marker that plays a sound clip. The clip is downloaded whole as MPEG audio before the widget
/// shows and takes taps; it starts by itself when the layer asks, otherwise a tap starts it from its beginning.
/// While it plays, a tap toggles the control menu (play, pause, sound on, sound off).
/// </summary>
public sealed class ClickAudio : KelmarWidget
{
    public Collider? colliderPlay;
    public Collider? colliderPause;
    public Collider? colliderSoundOn;
    public Collider? colliderSoundOff;
    public Menu3D? controlPanel;
    public AudioSource? audioPlayer;

    /// <summary>The clip is in the audio source (the download could be taken as a sound).</summary>
    public bool ClipReady => audioPlayer is not null && audioPlayer.clip is not null;

    protected override void Awake()
    {
        base.Awake();
        if (Object.Exists(imagePlane)) imagePlane!.gameObject.SetActive(false);
        if (elementCollider is not null) elementCollider.enabled = false;
        controlPanel?.gameObject.SetActive(false);
    }

    public override void OnLoadImageFinish()
    {
        if (controlPanel is not null)
        {
            var s = controlPanel.transform.localScale;
            // Dividing by the ratio flattens the panel's Y scale: with a ratio of 2, a Y scale of
            // 1 becomes 0.5. A ratio that is zero, negative or not finite counts as 1, so the
            // scale stays usable.
            var r = ratio > 0f && float.IsFinite(ratio) ? ratio : 1f;
            controlPanel.transform.localScale = new System.Numerics.Vector3(s.X, s.Y / r, s.Z);
        }
        StartCoroutine(LoadClip());
    }

    private IEnumerator LoadClip()
    {
        using var request = WebRequest.GetAudioClip(widgetUrl, AudioType.MPEG);
        // The wait stands outside the try because C# allows no yield return in a try block that
        // has a catch.
        yield return request.SendWebRequest();
        try
        {
            var clip = DownloadHandlerAudioClip.GetContent(request);
            if (audioPlayer is null) throw new InvalidOperationException("no audio source");
            audioPlayer.clip = clip;
            if (Object.Exists(imagePlane)) imagePlane!.gameObject.SetActive(true);
            if (elementCollider is not null) elementCollider.enabled = true;
            controlPanel?.gameObject.SetActive(true);
        }
        catch (InvalidOperationException e)
        {
            // The picture and collider are still hidden at this point, so a failed load leaves the
            // error marker and nothing to tap.
            Debug.Log("Audio: " + e.Message);
            errorOccurFlag?.SetActive(true);
        }
    }

    protected override void Update()
    {
        // This is checked in each frame until the clip reports Loaded; playAudio clears the
        // request, so the automatic start happens once.
        if (requestAutoPlay && audioPlayer is not null && !audioPlayer.isPlaying && audioPlayer.clip is { } clip &&
            clip.loadState == AudioDataLoadState.Loaded)
            playAudio();
        base.Update();
    }

    public void playAudio()
    {
        // Cleared before the attempt, so a failing Play is not tried again by Update in every
        // frame.
        requestAutoPlay = false;
        try
        {
            if (audioPlayer is null) throw new InvalidOperationException("no audio source");
            audioPlayer.Play();
            audioPlayer.volume = 1f;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Debug.Log("Audio: " + e.Message);
            errorOccurFlag?.SetActive(true);
        }
        SetItemShown(colliderPlay, false);
        SetItemShown(colliderPause, true);
        SetItemShown(colliderSoundOff, true);
        SetItemShown(colliderSoundOn, false);
    }

    public void pauseAudio()
    {
        // A request left standing would make Update restart the sound just paused, since it looks
        // for a player that is not playing.
        requestAutoPlay = false;
        audioPlayer?.Pause();
    }

    public void audioOn()
    {
        if (audioPlayer is not null) audioPlayer.volume = 1f;
    }

    public void audioOff()
    {
        // Muting keeps the clip running, so isPlaying stays true and a tap still works the menu
        // instead of restarting the sound.
        if (audioPlayer is not null) audioPlayer.volume = 0f;
    }

    public override void TriggerWidgetAction(Collider? collider)
    {
        // An accepted click anywhere else, a null collider included, folds the menu; CloseMenu
        // ignores the call unless the menu is OPENED.
        if (collider is not null && ReferenceEquals(collider, elementCollider)) TriggerAction();
        else controlPanel?.CloseMenu();
        canClick = true;
    }

    public override void TriggerAction()
    {
        if (audioPlayer is null) return;
        if (audioPlayer.isPlaying)
        {
            if (controlPanel is null) return;
            if (controlPanel.status == MenuBurger.MenuBurgerStatus.OPENED) controlPanel.CloseMenu();
            else
            {
                controlPanel.gameObject.SetActive(true);
                // OpenMenu acts only on CLOSED, so a tap while the buttons are still flying
                // changes nothing.
                controlPanel.OpenMenu();
            }
            return;
        }
        playAudio();
        // playAudio leaves the position alone; setting it here makes a tap after a pause start
        // over instead of resuming.
        audioPlayer.time = 0f;
    }

    private static void SetItemShown(Collider? item, bool shown)
    {
        if (item is not null && Object.Exists(item)) item.gameObject.SetActive(shown);
    }
}
