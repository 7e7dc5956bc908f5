using System.Collections;
using Relief.Content;
using Relief.Engine.Core;
using Relief.Engine.Net;
using Relief.Engine.Platform;
using Relief.Engine.Recognition;
using Relief.Engine.Rendering;
using Relief.Engine.Tasks;
using Relief.Engine.UI;
using Relief.Game;
using Relief.Shell;
using Relief.Viewer3D;
using Relief.Widgets;

namespace Relief.Ar;

/// <summary>
/// Owns what is shown for the recognised marker: fetches its content document, creates the base plane and one
/// widget per layer under <see cref="AugmentationObject"/>, follows tracking (content to the screen and back),
/// switches the AR controls and resets everything when the user cancels the marker.
/// </summary>
public sealed partial class ContentManager2 : Behaviour
{
    public delegate void EmptyAction();

    public delegate void WatchAction(bool watch);

    public const string CalendarMarker = "0508d3fbd2b042289ebd6a679f5930a8";

    /// <summary>
    /// Stored setting (1: on): a page's content stays until the user cancels it, even while it rests on the screen
    /// and the camera sees another page. Off (the default), another page seen then replaces it.
    /// </summary>
    public const string KeepPageUntilCancelSetting = "keepPageUntilCancel";

    /// <summary>App name handed over by the start-up screens; when set at start it replaces <c>appName</c>.</summary>
    public static string baseName = "";

    /// <summary>Asks the recognition bridge to switch cloud recognition on.</summary>
    public static event EmptyAction? recoEnableEvt;

    /// <summary>Asks the recognition bridge to start status reporting.</summary>
    public static event EmptyAction? initTrackingManagerEvt;

    public static event EmptyAction? showMarkerRequestEvt;
    public static event EmptyAction? hideMarkerRequestEvt;

    /// <summary>
    /// Asks the recognition bridge to look for another page (true) while the current one is lost and its content
    /// rests on the screen, or to stop looking (false).
    /// </summary>
    public static event WatchAction? anotherPageWatchEvt;

    public Camera? arCamera;
    public Camera? fullscreenCamera;
    private CaptureAndSendScreen? captureSend;
    public GameObject? AugmentationObject;
    public ScanLine? scanLine;
    public AnimationsManager? animationsMng;
    public ImageFullscreenPlayer? imageFullscreenPlayer;
    public GameObject? calendarWidget;
    /// <summary>
    /// The user's choice of the print under the content resting in front of the camera: shown unless they hid it.
    /// The print's button says what a press will do and changes only when pressed.
    /// </summary>
    public bool isMarkerShown = true;
    public string UserGUID = "";
    public string appName = "";
    public GameObject? markerWidget;
    public GameObject? imageWidget;
    public GameObject? jeuWidget;
    public GameObject? actionWidget;
    public GameObject? playPauseAnimFs;
    public GameObject? FS_OBJ_container;
    public GameObject? AROptions;
    public GameObject? backMarkerON;
    public GameObject? backMarkerOFF;
    public GameObject? cancelButton;
    public GameObject? reframeButton;
    public GameObject? pano_regles;
    public GameObject? pano_data;
    public GameObject? pano_error;
    public GameObject? pano_gagne;
    public GameObject? emailPanel;
    public Text? emailPanel_mail;
    public Text? emailPanel_text;
    public Button? emailPanel_button;

    private bool mIsShowingMarkerData;
    private string currentMarker = "";
    private bool isTracking3D;
    private bool contentAtRest;
    private Coroutine? download;
    private bool guiShown;
    // The shown page was lost and its content came to rest on the screen; a found event ends it.
    private bool pageLost;
    private bool watchingForAnotherPage;

    public bool IsShowingMarkerData => mIsShowingMarkerData;
    public string CurrentMarker => currentMarker;
    public bool IsTracking3D => isTracking3D;
    public CaptureAndSendScreen? CaptureSend => captureSend;

    /// <summary>
    /// An event can be raised only inside the class that declares it; this method and the next let
    /// other classes of the assembly do so.
    /// </summary>
    internal static void RaiseRecoEnable() => recoEnableEvt?.Invoke();

    internal static void RaiseInitTrackingManager() => initTrackingManagerEvt?.Invoke();

    protected override void Awake()
    {
        TrackingHandlerView.targetCreateEvt += TargetCreated;
        TrackingHandlerView.trackingFoundEvt += OnTrackingFound;
        TrackingHandlerView.trackingLostEvt += OnTrackingLost;
        AnimationsManager.animation2DFinished += OnContentAtRest;
        AnimationsManager.animation3DFinished += OnContentOnMarker;
        ImageContent.showImageFullscreenRequestEvt += ShowImageFullscreen;
        ImageFullscreenPlayer.hideImageFullscreenRequestEvt += HideImageFullscreen;
        Click3D.showObjFullscreenRequestEvt += ShowFullscreenObject;
    }

    protected override void OnDestroy()
    {
        TrackingHandlerView.targetCreateEvt -= TargetCreated;
        TrackingHandlerView.trackingFoundEvt -= OnTrackingFound;
        TrackingHandlerView.trackingLostEvt -= OnTrackingLost;
        AnimationsManager.animation2DFinished -= OnContentAtRest;
        AnimationsManager.animation3DFinished -= OnContentOnMarker;
        ImageContent.showImageFullscreenRequestEvt -= ShowImageFullscreen;
        ImageFullscreenPlayer.hideImageFullscreenRequestEvt -= HideImageFullscreen;
        Click3D.showObjFullscreenRequestEvt -= ShowFullscreenObject;
    }

    protected override void Start()
    {
        UserGUID = UserIdentity.Ensure();
        if (baseName.Length > 0) appName = baseName;
        captureSend = arCamera?.GetComponent<CaptureAndSendScreen>();
        initTrackingManagerEvt?.Invoke();
        hideGUI();
        fullscreenCamera?.gameObject.SetActive(false);
        playPauseAnimFs?.SetActive(false);
    }

    public void TargetCreated(string UTID, string targetMetadata) => ShowPage(UTID, fromHistory: false);

    /// <summary>
    /// Shows a marker's content. A page already shown (recognition looks for another while it rests on the screen)
    /// is ended first, exactly as cancelling it would.
    /// </summary>
    private void ShowPage(string UTID, bool fromHistory)
    {
        if (mIsShowingMarkerData) EndPage();
        openedFromHistory = fromHistory;
        pageLost = false;
        currentMarker = UTID;
        Debug.Log("detected new Marker: " + UTID);
        mIsShowingMarkerData = true;
        contentAtRest = false;
        download = StartCoroutine(DownloadContent(currentMarker));
        showGUI();
        if (animationsMng is not null)
        {
            animationsMng.DoAnimationTo2D = true;
            animationsMng.DoAnimationTo3D = false;
            animationsMng.IsShowingOverlay = true;
        }
        ShowScanLine(false);
    }

    private IEnumerator DownloadContent(string markerUID)
    {
        if (markerUID == CalendarMarker)
        {
            if (calendarWidget is not null && AugmentationObject is not null)
                Instantiate(calendarWidget, AugmentationObject.transform);
            // No document: the history's thumbnail is the print itself.
            RecordSighting(markerUID, RecognitionService.Current.database.Find(markerUID)?.pictureUrl ?? "");
            yield return null;
            yield break;
        }

        var url = ContentServer.ContentDocument(markerUID, appName, UserGUID);
        Debug.Log("URL = " + url);
        var request = WebRequest.Get(url);
        try
        {
            yield return request.SendWebRequest();
            documentServedOffline = request.servedOffline;
            try
            {
                BuildContent(request.downloadHandler.text, markerUID);
                RecordSighting(markerUID, MarkerManager.GetInstance().marker.target_thumb_url ?? "");
            }
            catch (Exception)
            {
                // An unreadable document or a widget that fails to start ends the task silently; what was
                // created so far stays.
                ReportUnavailable(request);
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// Runs in a fixed order: parsing fills the shared MarkerManager, the marker's size follows
    /// from it, and the size is needed for every placement. An exception at any step goes to the
    /// catch in DownloadContent and the remaining layers are not created.
    /// </summary>
    private void BuildContent(string body, string markerUID)
    {
        var manager = MarkerManager.GetInstance();
        manager.parse(body);
        Debug.Log("JSON = " + body);
        var m = manager.marker;
        var (sizeX, sizeY) = MarkerSize(m.width, m.height);

        // The plane covers the whole marker: its numbers are those Placement gives for a layer at
        // 0, 0 with width and height 1.
        var plane = Instantiate(markerWidget!, AugmentationObject!.transform).GetComponent<MarkerContent>()!;
        plane.init(m.target_low_lod_url ?? "", 0.5f * sizeX, -0.5f * sizeY, 0f, sizeX, sizeY, 0f, true,
            m.target_thumb_url ?? "", m.target_url ?? "");

        for (var i = 0; i < m.layerCount; i++)
        {
            var layer = m.layers[i];
            if (layer is not null) CreateWidget(layer, sizeX, sizeY);
        }
    }

    /// <summary>The marker's size in marker units: its longer side is 1.</summary>
    public static (float sizeX, float sizeY) MarkerSize(float width, float height)
    {
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // sizes. The exception comes before the plane is created, so such a marker shows nothing.
        if (!(width > 0f) || !(height > 0f) || !float.IsFinite(width) || !float.IsFinite(height))
            throw new FormatException($"marker size {width} x {height} is not a size");
        var r = width / height;
        // An 800 x 400 marker has r = 2 and gives (1, 0.5); a 300 x 600 one has r = 0.5 and gives
        // (0.5, 1).
        return (MathF.Min(r, 1f), r > 1f ? 1f / r : 1f);
    }

    /// <summary>The placement numbers of a layer on a marker of the given size in marker units.</summary>
    public static (float posX, float posY, float sizeX, float sizeY) Placement(MarkerLayer l, float sizeX, float sizeY) =>
        (0.5f * sizeX - sizeX * l.posX, sizeY * l.posY - 0.5f * sizeY, sizeX * l.width, sizeY * l.height);

    /// <summary>
    /// The type text must match a case exactly. markerX and markerY are the marker's size from
    /// MarkerSize, not a position.
    /// </summary>
    private void CreateWidget(MarkerLayer l, float markerX, float markerY)
    {
        switch (l.type)
        {
            // Widget kinds plug in here as they arrive, each from its template with Placement(l, markerX, markerY):
            // "3D Object", "Image", "Jeu", "Action", "VideoMp4" (plain and chroma-keyed) and "Audio". A type without
            // a widget ("SlideShow", "Video Kaltura", anything else) is skipped without a message.
            case "Image":
            {
                // Layer numbers are fractions of the marker. On a marker of 1 x 0.5, a layer with
                // posX 0.25, posY 0.5, width 0.5 and height 0.4 gets position (0.25, 0) and size
                // (0.5, 0.2). The x term is subtracted, so a larger posX gives a smaller result.
                var (posX, posY, sizeX, sizeY) = Placement(l, markerX, markerY);
                var image = Instantiate(imageWidget!, AugmentationObject!.transform).GetComponent<ImageContent>()!;
                image.init(l.image_lod0 ?? "", posX, posY, l.rotation, sizeX, sizeY, l.inclinaison, l.elevation, true,
                    l.image_lod1 ?? "", l.image ?? "");
                break;
            }
            case "Jeu":
                SetUpGame(l, markerX, markerY);
                break;
            case "VideoMp4":
                CreateVideoWidget(l, markerX, markerY);
                break;
            case "Audio":
                CreateAudioWidget(l, markerX, markerY);
                break;
            case "3D Object":
                CreateObjectWidget(l, markerX, markerY);
                break;
            case "Action":
            {
                var (posX, posY, sizeX, sizeY) = Placement(l, markerX, markerY);
                var action = Instantiate(actionWidget!, AugmentationObject!.transform).GetComponent<ActionContent>()!;
                action.init(l.image ?? "", posX, posY, l.rotation, sizeX, sizeY, l.inclinaison, l.elevation, false,
                    l.action ?? "");
                break;
            }
            default:
                break;
        }
    }

    /// <summary>The scratch card of a "Jeu" layer, with the shared rules panel and entry form filled for its game.</summary>
    private void SetUpGame(MarkerLayer l, float markerX, float markerY)
    {
        var g = Instantiate(jeuWidget!, AugmentationObject!.transform).GetComponent<GrattageScript>()!;
        g.emailPanel = emailPanel;
        g.emailPanel_mail = emailPanel_mail;
        g.emailPanel_text = emailPanel_text;
        g.emailPanel_button = emailPanel_button;
        g.UserGUID = UserGUID;
        g.markerUID = currentMarker;
        g.appName = appName;
        g.rejouer = l.jeu_rejouer;
        g.reglement = l.jeu_reglement ?? "";
        g.status = l.jeu_status ?? "";
        g.id = l.jeu_id ?? "";
        g.nameJeu = l.jeu_name ?? "";
        g.optin = l.jeu_optin ?? "";
        g.link_of_reward = l.jeu_link_of_reward ?? "";
        g.token = l.jeu_token ?? "";
        g.recup_mail_tirage = l.jeu_recupMailTirage ?? "";
        g.tirage_au_sort = l.jeu_tirage;
        if (l.jeu_seuil is >= 1 and <= 99) g.pourcentageSeuil = l.jeu_seuil / 100f;
        // Every card can report a picture that failed in the message panel, not only an error game.
        g.pano_error = pano_error;

        var f = pano_data?.GetComponent<PanoForm>();
        if (f is not null)
        {
            f.display_email = l.jeu_data_email;
            f.display_nom = l.jeu_data_nom;
            f.display_prenom = l.jeu_data_prenom;
            f.display_societe = l.jeu_data_societe;
            f.display_telephone = l.jeu_data_telephone;
            f.display_datenaissance = l.jeu_data_datenaissance;
            f.display_email_oblig = l.jeu_data_email_oblig;
            f.display_nom_oblig = l.jeu_data_nom_oblig;
            f.display_prenom_oblig = l.jeu_data_prenom_oblig;
            f.display_societe_oblig = l.jeu_data_societe_oblig;
            f.display_telephone_oblig = l.jeu_data_telephone_oblig;
            f.display_datenaissance_oblig = l.jeu_data_datenaissance_oblig;
            f.display_extra = l.jeu_data_extrafield;
            f.display_extra_oblig = l.jeu_data_extrafield_oblig;
            f.extraStr = l.jeu_data_str_extrafield ?? "";
            f.token = l.jeu_token ?? "";
            f.UserGUID = UserGUID;
            f.markerUID = currentMarker;
            f.appName = appName;
            f.link_of_reward = l.jeu_link_of_reward ?? "";
            f.panoError = pano_error;
            f.panoGagne = pano_gagne;
            f.init();
        }

        var (posX, posY, sizeX, sizeY) = Placement(l, markerX, markerY);
        var won = l.jeu_status == "gagne";
        // A kept copy of the document carries an old play: the card stays shut and says why.
        if (!documentServedOffline && (won || l.jeu_status == "perdu"))
        {
            g.isError = false;
            g.reward_msg = (won ? l.jeu_reward_msg : l.jeu_recupMailTirage) ?? "";
            g.pano_regles = pano_regles;
            var p = pano_regles?.GetComponent<PanoRegles>();
            if (p is not null)
            {
                p.isGagne = won;
                p.nextPanel = pano_data;
                p.URL_Regles = g.reglement;
                if (p.textOptIn is not null) p.textOptIn.text = g.optin;
                p.init();
            }
            g.reussite = won;
            g.init(l.jeu_imageAGratter ?? "", posX, posY, l.rotation, sizeX, sizeY, l.inclinaison, l.elevation, true,
                (won ? l.jeu_source_gagne : l.jeu_source_perdu) ?? "");
        }
        else
        {
            g.isError = true;
            g.reussite = false;
            g.errorMessage = documentServedOffline
                ? OfflineGameMessage
                : "Error " + l.jeu_CodeErreur.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + l.jeu_strErreur;
            g.init(l.jeu_imageAGratter ?? "", posX, posY, l.rotation, sizeX, sizeY, l.inclinaison, l.elevation, true,
                l.jeu_imageAGratter ?? "");
        }
    }

    public void OnTrackingFound()
    {
        isTracking3D = true;
        pageLost = false;
        UpdatePageWatch();
        if (!mIsShowingMarkerData) return;
        if (AugmentationObject is not null) animationsMng?.PlayAnimationTo3D(AugmentationObject);
        AROptions?.SetActive(false);
        contentAtRest = false;
        ShowPrintButton(false);
    }

    public void OnTrackingLost()
    {
        if (!isTracking3D) return;
        isTracking3D = false;
        if (!mIsShowingMarkerData) return;
        if (AugmentationObject is not null) animationsMng?.PlayAnimationTo2D(AugmentationObject);
        AROptions?.SetActive(true);
        reframeButton?.SetActive(true);
        pageLost = true;
        UpdatePageWatch();
    }

    /// <summary>
    /// Recognition looks for another page while the current one's content rests on the screen with the AR controls
    /// showing (no fullscreen viewer over it), unless the stored setting keeps a page until it is cancelled. A page
    /// opened from the history was chosen there: it stays until cancelled.
    /// </summary>
    private void UpdatePageWatch()
    {
        var watch = mIsShowingMarkerData && pageLost && guiShown && !openedFromHistory &&
                    PlayerPrefs.GetInt(KeepPageUntilCancelSetting, 0) == 0;
        if (watch == watchingForAnotherPage) return;
        watchingForAnotherPage = watch;
        anotherPageWatchEvt?.Invoke(watch);
    }

    /// <summary>« Afficher l'imprimé »: the print fades in under the resting content, and stays for the next rests.</summary>
    public void ShowMarker()
    {
        isMarkerShown = true;
        showMarkerRequestEvt?.Invoke();
        ShowPrintButton(true);
    }

    /// <summary>« Masquer l'imprimé »: the print fades out, and stays hidden at the next rests.</summary>
    public void HideMarker()
    {
        isMarkerShown = false;
        hideMarkerRequestEvt?.Invoke();
        ShowPrintButton(true);
    }

    /// <summary>The content came to rest in front of the camera: the print joins it unless the user hid it.</summary>
    private void OnContentAtRest()
    {
        contentAtRest = true;
        if (isMarkerShown) showMarkerRequestEvt?.Invoke();
        ShowPrintButton(fullscreen3DObject is null);
    }

    /// <summary>The content is back on the printed page, which the camera sees: the drawn print goes, and its button.</summary>
    private void OnContentOnMarker()
    {
        contentAtRest = false;
        hideMarkerRequestEvt?.Invoke();
        ShowPrintButton(false);
    }

    /// <summary>
    /// Shows the print's button (the one for what a press would do) or hides both. It has a use only while the
    /// content rests away from the page.
    /// </summary>
    private void ShowPrintButton(bool show)
    {
        show &= contentAtRest;
        backMarkerOFF?.SetActive(show && isMarkerShown);
        backMarkerON?.SetActive(show && !isMarkerShown);
    }

    public void OnCancel()
    {
        EndPage();
        recoEnableEvt?.Invoke();
    }

    private void EndPage()
    {
        if (mIsShowingMarkerData) TargetDeleted();
        hideGUI();
        pano_data?.SetActive(false);
        pano_error?.SetActive(false);
        pano_regles?.SetActive(false);
        pano_gagne?.SetActive(false);
        playPauseAnimFs?.SetActive(false);
    }

    public void TargetDeleted()
    {
        mIsShowingMarkerData = false;
        contentAtRest = false;
        UpdatePageWatch();
        // A document still on its way belongs to the cancelled marker: it must not fill the container later.
        StopCoroutine(download);
        download = null;
        if (FS_OBJ_container is not null && FS_OBJ_container.transform.childCount > 0)
        {
            foreach (var child in FS_OBJ_container.transform.EnumerateChildren()) Destroy(child.gameObject);
            FS_OBJ_container.transform.DetachChildren();
        }
        if (AugmentationObject is not null)
        {
            foreach (var child in AugmentationObject.transform.EnumerateChildren())
            {
                child.gameObject.SetActive(false);
                Destroy(child.gameObject);
            }
            AugmentationObject.transform.DetachChildren();
        }
        Face3DManager.GetInstance().closeAll();
        ShowScanLine(true);
        showGUI();
    }

    public void hideGUI()
    {
        cancelButton?.SetActive(false);
        reframeButton?.SetActive(false);
        AROptions?.SetActive(false);
        ShowPrintButton(false);
        guiShown = false;
        UpdatePageWatch();
    }

    public void showGUI()
    {
        cancelButton?.SetActive(true);
        playPauseAnimFs?.SetActive(false);
        AROptions?.SetActive(false);
        ShowPrintButton(true);
        guiShown = true;
        UpdatePageWatch();
    }

    public void ShowScanLine(bool show)
    {
        var renderer = scanLine?.GetComponent<Renderer>();
        if (renderer is null) return;
        if (show)
        {
            if (!renderer.enabled) renderer.enabled = true;
            // The sweep restarts on each request to show it, even when the line is already
            // visible.
            scanLine!.ResetAnimation();
        }
        else if (renderer.enabled) renderer.enabled = false;
    }

    /// <summary>
    /// Only deactivates the container: the widgets survive and ShowContainer brings them back,
    /// unlike TargetDeleted, which destroys them.
    /// </summary>
    public void HideContainer()
    {
        Debug.Log("HideObject");
        AugmentationObject?.SetActive(false);
    }

    public void ShowContainer()
    {
        Debug.Log("ShowObject");
        AugmentationObject?.SetActive(true);
        if (isTracking3D) return;
        AROptions?.SetActive(false);
        ShowPrintButton(true);
    }

    public void ShowImageFullscreen(Texture2D texture) => hideGUI();

    public void HideImageFullscreen()
    {
        showGUI();
        // hideGUI removed the reframe button when the picture opened and showGUI does not bring it
        // back, so it is restored here if the print is still out of view.
        if (!isTracking3D) reframeButton?.SetActive(true);
    }
}
