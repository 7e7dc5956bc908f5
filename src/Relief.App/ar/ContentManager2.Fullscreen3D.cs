/*
 * Runs the fullscreen view of a 3D layer from widget to closing. CreateObjectWidget makes the
 * widget on the marker; a Click3D request then reaches ShowFullscreenObject, which has the model's
 * copy fitted into a holder under FS_OBJ_container, hides the marker's content and swaps the AR
 * camera for the fullscreen one. PlayAnimation and PauseAnimation act on the animations gathered
 * at opening. close3DFS puts cameras, controls and content back, and keeps the holders so that a
 * model can be opened again.
 */
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Viewer3D;
using AnimationComponent = Relief.Engine.Animation.Animation;

namespace Relief.Ar;

/// <summary>The fullscreen 3D viewer: a tapped model's copy, fitted into the reference cube, turned by a finger.</summary>
public sealed partial class ContentManager2
{
    public delegate void UpdateBoundingBox(GameObject container, GameObject target, GameObject standard, Action? callback);

    /// <summary>Asks the model fitter to fit a model copy into a fullscreen holder.</summary>
    public static event UpdateBoundingBox? updateFullscreenWithBoundingBoxRequest;

    public GameObject? objectWidget;
    public GameObject? CameraOBJContainer;
    public GameObject? closeButton;
    public GameObject? sphereCloseUp;
    public GameObject? cubeEtalon;
    public Button? playAnimFs;
    public Button? pauseAnimFs;

    /// <summary>
    /// Set while the viewer is open and null otherwise; close3DFS relies on this to ignore a call
    /// when nothing is open.
    /// </summary>
    private GameObject? fullscreen3DObject;
    /// <summary>
    /// Filled at opening and emptied at closing. Its components can be destroyed in between, so the
    /// play and pause methods read it through Refilled.
    /// </summary>
    private AnimationComponent[] animations = [];

    public GameObject? Fullscreen3DObject => fullscreen3DObject;

    /// <summary>The index of <paramref name="layer"/> among the current marker's "3D Object" layers.</summary>
    private static int ObjectLayerIndex(Content.MarkerLayer layer)
    {
        // Counts the 3D layers that stand before the given one, comparing by reference so that two
        // layers with equal contents stay distinct. With the layers Image, 3D Object, Audio, 3D
        // Object, the last one gets index 1. A layer that is not in the list gets the total number
        // of 3D layers.
        var layers = Content.MarkerManager.GetInstance().marker.layers;
        var id = 0;
        foreach (var l in layers)
        {
            if (ReferenceEquals(l, layer)) break;
            if (l?.type == "3D Object") id++;
        }
        return id;
    }

    private void CreateObjectWidget(Content.MarkerLayer l, float markerX, float markerY)
    {
        var (posX, posY, sizeX, sizeY) = Placement(l, markerX, markerY);
        var widget = Instantiate(objectWidget!, AugmentationObject!.transform).GetComponent<Click3D>()!;
        widget.ID = ObjectLayerIndex(l);
        widget.GUID = l.GUID ?? "";
        Face3DManager.GetInstance().isFullscreen = false;
        widget.init("", posX, posY, l.rotation, sizeX, sizeY, l.inclinaison, l.elevation, l.autoplay, l.zip1 ?? "");
    }

    public void ShowFullscreenObject(GameObject obj, GameObject? fullScreenObject)
    {
        // A widget whose import gave no model has no copy to show.
        if (!Exists(fullScreenObject) || FS_OBJ_container is null) return;
        // Every model opens unzoomed and centred: a zoom left from the previous one would also skew this one's fit.
        CameraOBJContainer?.GetComponentInParent<ZoomObject>()?.Reset();
        CameraOBJContainer?.GetComponentInParent<TranslateObject>()?.Reset();
        GameObject shown;
        // A copy without a parent has not been given a holder yet and is fitted now, provided a
        // fitter listens and the reference cube is set. Otherwise its parent, or the copy itself
        // when it has none, is what gets switched on: close3DFS switches off the container's
        // direct children, so reopening must wake the holder.
        if (fullScreenObject!.transform.parent is null && updateFullscreenWithBoundingBoxRequest is not null && cubeEtalon is not null)
        {
            // Numbered by the holders already there: the first is ObjContainer0, the next
            // ObjContainer1.
            var holder = new GameObject("ObjContainer" + FS_OBJ_container.transform.childCount);
            holder.transform.SetParent(FS_OBJ_container.transform, false);
            updateFullscreenWithBoundingBoxRequest(holder, fullScreenObject, cubeEtalon, null);
            shown = fullScreenObject;
        }
        else shown = fullScreenObject.transform.parent?.gameObject ?? fullScreenObject;

        FS_OBJ_container.SetActive(true);
        shown.SetActive(true);
        fullscreen3DObject = obj;
        HideContainer();
        // The marker's controls (the print's show and hide buttons among them) would stand over the viewer's own.
        hideGUI();
        sphereCloseUp?.SetActive(true);
        AROptions?.SetActive(false);
        cancelButton?.SetActive(false);
        closeButton?.SetActive(true);
        CameraOBJContainer?.GetComponent<FingerRotate>()?.Reset();

        var faces = Face3DManager.GetInstance();
        faces.isShowingContent = true;
        faces.isFullscreen = true;

        arCamera?.gameObject.SetActive(false);
        fullscreenCamera?.gameObject.SetActive(true);
        reframeButton?.SetActive(false);

        // Inactive parts are searched too, so an animation on a part that is switched off still
        // brings up the play and pause controls.
        animations = fullScreenObject.GetComponentsInChildren<AnimationComponent>(includeInactive: true);
        if (animations.Length == 0)
        {
            playPauseAnimFs?.SetActive(false);
            return;
        }
        playPauseAnimFs?.SetActive(true);
        if (playAnimFs is null || pauseAnimFs is null) return;
        // The two buttons serve every model. Without this removal, each opening would add another
        // listener and one tap would run the handler several times.
        playAnimFs.onClick.RemoveAllListeners();
        pauseAnimFs.onClick.RemoveAllListeners();
        playAnimFs.gameObject.SetActive(false);
        pauseAnimFs.gameObject.SetActive(true);
        playAnimFs.onClick.AddListener(PlayAnimation);
        pauseAnimFs.onClick.AddListener(PauseAnimation);
    }

    public void PlayAnimation()
    {
        foreach (var a in Refilled())
        {
            // PauseAnimation leaves the speed at 0, so it must return to 1 here or the clip would
            // stand still after Play.
            if (a.clip is { } clip && a[clip.name] is { } state) state.speed = 1f;
            a.Play();
        }
        playAnimFs?.gameObject.SetActive(false);
        pauseAnimFs?.gameObject.SetActive(true);
    }

    public void PauseAnimation()
    {
        foreach (var a in Refilled())
        {
            // Pauses by setting the speed to 0, without a stop call; a component without a clip or
            // state only loses its automatic start.
            if (a.clip is { } clip && a[clip.name] is { } state) state.speed = 0f;
            a.playAutomatically = false;
        }
        playAnimFs?.gameObject.SetActive(true);
        pauseAnimFs?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Drops destroyed components and stores the shortened list. When the list is empty it first
    /// searches the open object again, which finds animations that were added after opening.
    /// </summary>
    private AnimationComponent[] Refilled()
    {
        if (animations.Length == 0 && Exists(fullscreen3DObject))
            animations = fullscreen3DObject!.GetComponentsInChildren<AnimationComponent>(includeInactive: true);
        return animations = animations.Where(Exists).ToArray();
    }

    public void close3DFS()
    {
        if (fullscreen3DObject is null) return;
        sphereCloseUp?.SetActive(false);
        // Holders are switched off, not destroyed; TargetDeleted destroys them when the marker is
        // cancelled.
        if (FS_OBJ_container is not null)
            foreach (var child in FS_OBJ_container.transform.EnumerateChildren()) child.gameObject.SetActive(false);
        closeButton?.SetActive(false);

        var faces = Face3DManager.GetInstance();
        faces.isFullscreen = false;
        faces.isShowingContent = false;

        fullscreen3DObject = null;
        ShowContainer();
        showGUI();
        cancelButton?.SetActive(true);

        arCamera?.gameObject.SetActive(true);
        fullscreenCamera?.gameObject.SetActive(false);
        // The print is out of view, so the reframe button that hideGUI removed at opening is
        // needed again; showGUI does not restore it.
        if (!isTracking3D) reframeButton?.SetActive(true);

        animations = [];
        playPauseAnimFs?.SetActive(false);
    }
}
