/*
 * Runs one 3D model layer from placeholder to loaded model. init places the widget and may call
 * autoPlay at once; otherwise a tap arrives through TriggerWidgetAction and TriggerAction. From
 * autoPlay the path is loadIMP (cache or download), LoadObj (import), ModelFinishedLoading (copy
 * and fit request) and SetRotationAndInclinaison, which the model fitter receives as its callback.
 * The flags isDownloading and hasBeenDownloaded decide whether a tap is ignored, starts a load or
 * asks for fullscreen. Waits can outlast the widget, so the code checks that it still exists
 * before touching the scene again.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.Models;
using Relief.Engine.Net;
using Relief.Engine.PhysicsSystem;
using Relief.Engine.Platform;
using Relief.Engine.Rendering;
using Relief.Engine.Tasks;
using Relief.Widgets;
using Touches = Relief.Engine.InputSystem.Input;

namespace Relief.Viewer3D;

/// <summary>
/// A 3D model on the marker. A placeholder shows until a tap (or autoplay) starts the load: the model file is
/// downloaded once into its cache folder, imported, fitted into the reference cube, set on the marker with the
/// layer's tilt and turn, and dissolves into view. A tap on the loaded model asks for the fullscreen viewer.
/// </summary>
public sealed class Click3D : KelmarWidget, IFace3D
{
    public delegate void ShowObjInFullscreen(GameObject faceContainer, GameObject? fullScreenObject);

    /// <summary>
    /// Static, so one subscription serves the widgets of the whole scene. The event has explicit
    /// accessors, so raising it and testing for subscribers go through this field.
    /// </summary>
    private static ContentManager2.UpdateBoundingBox? _update3DWithBoundingBoxRequest;

    /// <summary>Asks the model fitter to fit a freshly imported model into the widget's holder.</summary>
    public static event ContentManager2.UpdateBoundingBox? update3DWithBoundingBoxRequest
    {
        add => _update3DWithBoundingBoxRequest += value;
        remove => _update3DWithBoundingBoxRequest -= value;
    }

    /// <summary>A loaded model was tapped: show its copy in the fullscreen viewer.</summary>
    public static event ShowObjInFullscreen? showObjFullscreenRequestEvt;

    public float closeMenuAfterXSeconds = 5f;
    public string GUID = "";
    public GameObject? container;
    public GameObject? closeButton;
    public GameObject? face;
    public GameObject? faceContainer;
    /// <summary>
    /// Inactive, unparented copy of the model. Having no parent, it does not go away with the
    /// widget's hierarchy, so OnDestroy destroys it explicitly.
    /// </summary>
    private GameObject? fullScreenObject;
    public GameObject? RACubeStandard;
    public Menu3D? controlPanel;
    public GameObject? gears;
    public GameObject? CameraOBJContainer;
    public TextMesh? text3d;
    public int ID;

    private DissolveManager? dissolveEffectMng;
    private Collider? collider3D;
    /// <summary>
    /// World position of the face as init left it; ModelFinishedLoading puts the face back there
    /// for the fit.
    /// </summary>
    private Vector3 unparentPosition;
    private bool hasBeenDownloaded;
    /// <summary>
    /// Covers the import as well as the download: autoPlay sets it, ModelFinishedLoading and close
    /// clear it. While it is set, taps start nothing and Update keeps canClick false.
    /// </summary>
    private bool isDownloading;
    private string pathDownloading = "";
    private string outputFile = "";
    private string outputPath = "";
    /// <summary>
    /// Set only while loadIMP has a request open, so that OnDestroy can abort it. loadIMP owns the
    /// request and disposes it.
    /// </summary>
    private WebRequest? download;

    public bool HasBeenDownloaded => hasBeenDownloaded;
    public bool IsDownloading => isDownloading;
    public GameObject? FullScreenObject => fullScreenObject;
    public string OutputPath => outputPath;

    protected override void Awake()
    {
        dissolveEffectMng = GetComponent<DissolveManager>();
        base.Awake();
        hasBeenDownloaded = false;
        collider3D = widgetContainer?.GetComponent<Collider>();
        gears?.SetActive(false);
        text3d?.gameObject.SetActive(false);
        isDownloading = false;
        controlPanel?.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        download?.Abort();
        if (Exists(fullScreenObject)) Destroy(fullScreenObject!);
        // pathDownloading stays empty until loadIMP has accepted the GUID, so an empty value means
        // there is no folder to look at.
        if (!isDownloading || pathDownloading.Length == 0) return;
        try
        {
            // An interrupted download leaves an empty folder; one that already holds the model stays.
            if (Directory.Exists(pathDownloading) && !Directory.EnumerateFileSystemEntries(pathDownloading).Any())
                Directory.Delete(pathDownloading);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Tilt and turn are only stored here; they are applied once a model is loaded. A missing
    /// widgetUrl shows the error marker but the placement still goes on. Call it once per instance:
    /// several steps multiply values already on the transforms, so a second call would scale them
    /// again.
    /// </summary>
    public override void init(string url, float posX, float posY, float rotation, float sizeX, float sizeY,
        float inclinaison, float elevation, bool requestAutoPlay, string widgetUrl)
    {
        this.inclinaison = inclinaison;
        this.rotation = rotation;
        this.requestAutoPlay = requestAutoPlay;
        this.elevation = elevation;
        // Height over width, so 2 by 3 gives 1.5. Both sizes must be non-zero, because the ratio
        // is also used as a divisor below.
        ratio = sizeY / sizeX;
        if (string.IsNullOrEmpty(widgetUrl))
        {
            errorOccurFlag?.SetActive(true);
            if (collider3D is not null) collider3D.enabled = false;
            text3d?.gameObject.SetActive(false);
            gears?.SetActive(false);
        }
        else this.widgetUrl = widgetUrl;

        // The layer lies in the x/z plane: posY goes to z, and elevation is the height.
        transform.localPosition = new Vector3(posX, elevation, posY);
        if (widgetContainer is not null)
        {
            var c = widgetContainer.transform;
            // The y scale takes the larger of the two sizes: 2 by 3 gives a scale of (2, 3, 3)
            // and, on the next line, an offset of (-1, 0, 1.5).
            c.localScale = new Vector3(sizeX, ratio > 1f ? sizeY : sizeX, sizeY);
            c.localPosition = new Vector3(-0.5f * sizeX, 0f, 0.5f * sizeY);
        }
        if (container is not null)
        {
            var s = container.transform.localScale;
            // Cancels the stretch along z: for 2 by 3 the value is 0.667, which under a parent
            // scaled by 3 comes to 2, the same as the width.
            container.transform.localScale = new Vector3(s.X, s.Y, 1f / ratio);
        }
        if (errorOccurFlag is not null)
        {
            var p = errorOccurFlag.transform.localPosition;
            errorOccurFlag.transform.localPosition = new Vector3(p.X * sizeX, p.Y * sizeY, p.Z);
        }
        if (controlPanel is not null)
        {
            var s = controlPanel.transform.localScale;
            controlPanel.transform.localScale = new Vector3(s.X, s.Y / ratio, s.Z);
        }
        if (face is not null)
        {
            // Passing true keeps the world pose, so the face does not move while it is detached
            // and reattached. The position is recorded only now because the placing and scaling
            // above can shift it.
            face.transform.SetParent(null, true);
            unparentPosition = face.transform.position;
            if (widgetContainer is not null) face.transform.SetParent(widgetContainer.transform, true);
        }
        // Comes last because a finished load relies on the position recorded above.
        if (this.requestAutoPlay) autoPlay();
    }

    public void autoPlay()
    {
        // The address was checked by init: without one there is nothing to load, and the error marker stays.
        if (widgetUrl.Length == 0) return;
        requestAutoPlay = false;
        gears?.SetActive(false);
        // Set before the load begins, so that a second tap is refused from here on.
        isDownloading = true;
        container?.SetActive(false);
        if (text3d is not null)
        {
            text3d.text = "0 %";
            text3d.gameObject.SetActive(true);
        }
        // Runs synchronously up to its first wait, so a cached model has already been handed to
        // the importer when this returns. The task is not awaited; failures are shown through
        // ShowError.
        _ = loadIMP(widgetUrl);
    }

    /// <summary>The label's text for a download progress from 0 to 1.</summary>
    public static string ProgressLabel(float progress) =>
        " " + Math.Round(progress * 100f, MidpointRounding.AwayFromZero).ToString("00", CultureInfo.InvariantCulture) + " %";

    /// <summary>True when <paramref name="guid"/> can name a folder and a file inside the cache folder.</summary>
    public static bool IsSafeName(string guid) =>
        guid.Length is > 0 and <= 128 && guid.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_');

    public async Task loadIMP(string url)
    {
        // The model's identifier names a folder: one that could leave the cache folder is refused.
        if (!IsSafeName(GUID))
        {
            ShowError();
            return;
        }
        outputPath = pathDownloading = Path.Combine(Application.temporaryCachePath, GUID);
        outputFile = Path.Combine(outputPath, GUID + ".fbx");
        // The folder's existence alone decides that the model is cached; the file inside is not
        // checked here.
        if (Directory.Exists(outputPath))
        {
            Debug.Log("PATH DETECTED ");
            StartLoad();
            return;
        }
        Debug.Log("PATH is new ");
        try
        {
            Directory.CreateDirectory(outputPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShowError();
            return;
        }
        var request = WebRequest.Get(url);
        download = request;
        try
        {
            _ = request.SendWebRequest();
            if (request.isDone && request.result != WebRequestResult.Success)
            {
                // Refused at once (a malformed address, say): shown as a failure, and the empty folder goes so that a
                // later widget tries again.
                ShowError();
                // Without this, the folder would pass for a cached model at the next attempt.
                TryDelete(outputPath);
                return;
            }
            while (!request.isDone)
            {
                await Task.Delay(1);
                // The widget can be destroyed during the wait. Returning here still runs the
                // finally block, which disposes the request.
                if (!Exists(this)) return;
                if (text3d is not null) text3d.text = ProgressLabel(request.downloadProgress);
            }
            Debug.Log("Load of test.zip complete");
            try
            {
                File.WriteAllBytes(outputFile, request.downloadHandler.data ?? []);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ShowError();
                return;
            }
            StartLoad();
        }
        finally
        {
            // Cleared before disposal, so that OnDestroy cannot abort a disposed request.
            download = null;
            request.Dispose();
        }
    }

    private void StartLoad()
    {
        try
        {
            LoadObj();
        }
        catch (Exception)
        {
            // LoadObj already shows the error state; the failure goes no further.
        }
    }

    public void LoadObj()
    {
        text3d?.gameObject.SetActive(false);
        gears?.SetActive(true);
        try
        {
            // The result arrives in the callback, so the catch below sees only what the call
            // itself throws; a null model is handled by ModelFinishedLoading.
            _ = ModelImporter.LoadAsync(outputFile, new ModelImportOptions { autoPlayAnimations = true, keepNodeTransforms = true },
                loaded =>
                {
                    if (Exists(this)) ModelFinishedLoading(loaded);
                    // Nobody is left to show it.
                    else if (Exists(loaded)) Destroy(loaded!);
                });
        }
        catch (Exception)
        {
            ShowError();
            throw;
        }
    }

    public void ModelFinishedLoading(GameObject? loadedObj)
    {
        if (loadedObj is null)
        {
            // Removing the cache folder makes the next load download the file again instead of
            // importing the same one.
            TryDelete(outputPath);
            // Nothing to show: the busy indicator gives way to the error state rather than to an empty marker.
            ShowError();
        }
        else
        {
            // Copied before the fitter receives loadedObj, so the fullscreen copy keeps the
            // imported state.
            fullScreenObject = Instantiate(loadedObj);
            fullScreenObject.transform.SetParent(null, true);
            fullScreenObject.transform.localRotation = Quaternion.Identity;
            fullScreenObject.SetActive(false);
            if (face is not null)
            {
                // The fit takes place with the face outside the widget's hierarchy;
                // SetRotationAndInclinaison brings it back.
                face.transform.SetParent(null, true);
                face.transform.position = unparentPosition;
                face.transform.rotation = EulerAngles.ToQuaternion(0f, 180f, 0f);
            }
            if (_update3DWithBoundingBoxRequest is not null && faceContainer is not null && RACubeStandard is not null)
                _update3DWithBoundingBoxRequest(faceContainer, loadedObj, RACubeStandard, SetRotationAndInclinaison);
        }
        gears?.SetActive(false);
        hasBeenDownloaded = true;
        isDownloading = false;
    }

    public void SetRotationAndInclinaison()
    {
        if (face is not null && widgetContainer is not null)
        {
            // Position, rotation and scale are all set outright after reparenting, so nothing of
            // the detached pose remains.
            face.transform.SetParent(widgetContainer.transform);
            face.transform.localPosition = Vector3.Zero;
            face.transform.localRotation = EulerAngles.ToQuaternion(0f, 180f, 0f);
            face.transform.localScale = new Vector3(0.1f);
        }
        if (faceContainer is null) return;
        // The first child is taken to be the fitted model.
        if (faceContainer.transform.childCount > 0)
            faceContainer.transform.GetChild(0).localRotation = EulerAngles.ToQuaternion(inclinaison, rotation, 0f);
        // From now on a tap counts as one on the model when it hits this collider.
        elementCollider = faceContainer.GetComponent<BoxCollider>();
        // Init must follow the final pose, because it measures the renderers' bounds, and precede
        // the effect, which animates the materials Init collected.
        dissolveEffectMng?.Init();
        dissolveEffectMng?.PlayUnDissolve(null);
    }

    public void ShowElementInFullscreen()
    {
        if (hasBeenDownloaded && showObjFullscreenRequestEvt is not null && faceContainer is not null)
            showObjFullscreenRequestEvt(faceContainer, fullScreenObject);
    }

    public void Show3DMenu()
    {
        if (controlPanel is null) return;
        // Awake hid the panel, so it is activated before the coroutine opens it.
        controlPanel.gameObject.SetActive(true);
        StartCoroutine(PopMenu());
    }

    private IEnumerator PopMenu()
    {
        controlPanel!.OpenMenu();
        yield return new WaitForSeconds(closeMenuAfterXSeconds);
        controlPanel.CloseMenu();
    }

    /// <summary>
    /// Returns to the placeholder by hiding, not unloading: hasBeenDownloaded keeps its value and
    /// the fullscreen copy stays in memory.
    /// </summary>
    public void close()
    {
        container?.SetActive(true);
        controlPanel?.CloseMenu();
        faceContainer?.SetActive(false);
        isDownloading = false;
        if (Exists(fullScreenObject)) fullScreenObject!.SetActive(false);
    }

    public override void TriggerWidgetAction(Collider? collider)
    {
        // Compared by reference: a hit on another collider, or on none, closes the menu instead.
        if (collider is not null && ReferenceEquals(collider, elementCollider)) TriggerAction();
        else controlPanel?.CloseMenu();
        canClick = true;
    }

    public override void TriggerAction()
    {
        // A load already on its way is not started twice.
        if (isDownloading) return;
        if (hasBeenDownloaded) ShowElementInFullscreen();
        else autoPlay();
    }

    protected override void Update()
    {
        // Two or more fingers are a gesture, not a tap. TriggerWidgetAction sets canClick again.
        if (isDownloading || Touches.touchCount >= 2) canClick = false;
    }

    /// <summary>
    /// Deletes the folder with its contents, unlike OnDestroy, which removes only an empty one. A
    /// failed deletion is ignored, as the cache is only a convenience.
    /// </summary>
    private static void TryDelete(string folder)
    {
        try
        {
            if (folder.Length > 0 && Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Disabling the collider takes the widget's container out of hit tests, so the failed layer no
    /// longer reacts there.
    /// </summary>
    private void ShowError()
    {
        errorOccurFlag?.SetActive(true);
        if (collider3D is not null) collider3D.enabled = false;
        controlPanel?.gameObject.SetActive(false);
        text3d?.gameObject.SetActive(false);
        gears?.SetActive(false);
    }
}
