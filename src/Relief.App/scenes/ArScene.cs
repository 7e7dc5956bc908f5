using System.Numerics;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.Platform;
using Relief.Engine.Recognition;
using Relief.Engine.Rendering;
using Relief.Engine.UI;
using Relief.Input;
using Relief.Shell;
using Relief.Widgets;

namespace Relief.Scenes;

/// <summary>
/// The AR view: the AR camera over the tracked marker, the content container at the world origin, the
/// recognition bridge, the content controller with its off-target presentation, the click arbiter, the
/// gesture recognizer, the AR controls and the templates. "MODE_RA_DEMO" and "MODE_RA_AUTO" share it; the camera is
/// the simulated one unless the command line chose a webcam or a video file (<see cref="Relief.Ar.CameraChoice"/>).
/// </summary>
public static class ArScene
{
    public const string Auto = "MODE_RA_AUTO";
    public const string Demo = "MODE_RA_DEMO";
    public const string AppName = "relief-demo";

    /// <summary>World units per marker unit: the printed picture's longer side is this long in the world.</summary>
    public const float MarkerScale = 10f;

    /// <summary>The picture (1-based) the simulated camera aims at once the desk is laid; 0 shows the whole desk.</summary>
    public static int StartAim;

    /// <summary>The history entry (a marker) whose content the next AR view opens without its print; taken once.</summary>
    public static string? OpenEntry;

    /// <summary>Seconds after which the simulated camera looks away from <see cref="StartAim"/>'s picture; 0: never.</summary>
    public static float LookAwayAfter;

    public static void BuildAuto() => Build(arEntry: true);
    public static void BuildDemo() => Build(arEntry: false);

    private static void Build(bool arEntry)
    {
        CameraChoice.ForScene(arEntry);
        var templates = new GameObject("Templates");
        templates.SetActive(false);
        var noImage = Art.NoImage();

        var arCamera = BuildArCamera(out var scanLine, out var overlay, out var backgroundPlane);

        // The tracked picture sits at the origin turned half a turn, so that its top edge points to −z as the
        // content's placement expects; the content container stands on it at scale MarkerScale.
        var target = new GameObject("ImageTarget").AddComponent<ImageTargetBehaviour>();
        target.transform.localRotation = EulerAngles.ToQuaternion(0f, 180f, 0f);
        target.transform.localScale = new Vector3(MarkerScale);
        var frame = new GameObject("MarkerFrame").transform;
        frame.localScale = new Vector3(MarkerScale);
        var augmentation = new GameObject("AugmentationObject");
        augmentation.transform.SetParent(frame, false);

        var cloud = new GameObject("CloudRecognition");
        var cloudReco = cloud.AddComponent<CloudRecoBehaviour>();
        cloud.AddComponent<CloudRecoEventHandler>().ImageTargetTemplate = target;
        cloud.AddComponent<Relief.Shell.FocusManager>();
        var handler = new GameObject("TrackingHandler").AddComponent<TrackingHandlerView>();
        handler.mCloudRecoBehaviour = cloudReco;
        handler.mTrackableBehaviour = target;

        var input = new GameObject("InputManager");
        input.AddComponent<InputManager>();
        input.AddComponent<InputManagerWidget>();
        new GameObject("OrientationWatcher").AddComponent<CheckForOrientation>();

        var fullscreenCamera = new GameObject("FullscreenCamera").AddComponent<Camera>();
        fullscreenCamera.depth = 1f;
        var fsContainer = new GameObject("FS_OBJ_container");
        fsContainer.SetActive(false);

        var canvas = BuildControls(out var controls);

        var manager = new GameObject("ContentManager");
        var content = manager.AddComponent<ContentManager2>();
        var animations = manager.AddComponent<AnimationsManager>();
        animations.OverlayPosition = overlay;
        animations.reFrameButton = controls.reframe;

        content.arCamera = arCamera;
        content.fullscreenCamera = fullscreenCamera;
        content.AugmentationObject = augmentation;
        content.scanLine = scanLine;
        content.animationsMng = animations;
        content.appName = AppName;
        content.markerWidget = MarkerWidgetTemplate(templates.transform, noImage);
        content.calendarWidget = CalendarTemplate.Build(templates.transform, DateTime.Now);
        content.imageWidget = ImageWidgetTemplate.Build(templates.transform, noImage);
        content.objectWidget = ObjectWidgetTemplate.Build(templates.transform);
        content.jeuWidget = GameWidgetTemplate.Build(templates.transform, noImage);
        content.actionWidget = ActionWidgetTemplate.Build(templates.transform, noImage);
        content.videoWidget = VideoWidgetTemplate.Build(templates.transform, noImage);
        content.audioWidget = AudioWidgetTemplate.Build(templates.transform, noImage);
        content.chromaKeyWidget = ChromaWidgetTemplate.Build(templates.transform, noImage);
        content.FS_OBJ_container = fsContainer;
        content.AROptions = controls.options;
        content.backMarkerON = controls.backOn;
        content.backMarkerOFF = controls.backOff;
        content.cancelButton = controls.cancel;
        content.reframeButton = controls.reframe;
        manager.AddComponent<TranslationLoader>().contentManager = content;

        controls.cancel.GetComponent<Button>()!.onClick.AddListener(content.OnCancel);
        controls.backOn.GetComponent<Button>()!.onClick.AddListener(content.ShowMarker);
        controls.backOff.GetComponent<Button>()!.onClick.AddListener(content.HideMarker);
        controls.reframe.GetComponent<Button>()!.onClick.AddListener(animations.SetInitialAnimationFlags);
        var navigation = new GameObject("Navigation").AddComponent<MainMenuManager>();
        // Under the shell's screens and menu: the terms of a first launch come first.
        if (arEntry) NoCameraPanel.Build(canvas.transform, navigation);
        var screens = ArShell.Build(canvas.transform, content, navigation);
        // Over the shell's screens and the burger menu's button, which they dim like every other modal screen.
        var game = GamePanels.Build(canvas.transform);
        content.pano_regles = game.regles;
        content.pano_data = game.data;
        content.pano_error = game.error;
        content.pano_gagne = game.gagne;
        content.imageFullscreenPlayer = ImageViewerPanel.Build(canvas.transform, content);
        var viewer = content.imageFullscreenPlayer;
        screens.closeTopmostOverlay.Add(() =>
        {
            if (!viewer.IsOpen) return false;
            viewer.closeAll();
            return true;
        });
        var videoPlayer = VideoPlayerPanel.Build(canvas.transform, content);
        content.fullscreenVideoPlayer = videoPlayer.gameObject;
        content.videoPlayer_RAW = videoPlayer.videoRawImage;
        screens.closeTopmostOverlay.Add(() =>
        {
            if (!videoPlayer.IsOpen) return false;
            videoPlayer.closeAll();
            return true;
        });
        Viewer3DStage.Build(content, fullscreenCamera, fsContainer, canvas.transform);
        screens.closeTopmostOverlay.Add(() =>
        {
            if (content.Fullscreen3DObject is null) return false;
            content.close3DFS();
            return true;
        });
        // The game's panels, topmost first: the message over the form, the form over the rules.
        GameObject[] gamePanels = [game.error, game.gagne, game.data, game.regles];
        screens.closeTopmostOverlay.Add(() =>
        {
            var open = Array.Find(gamePanels, p => p.activeSelf);
            open?.SetActive(false);
            return open is not null;
        });
        controls.menu.onClick.AddListener(navigation.launch_MainMenu);
        var capture = arCamera.GetComponent<CaptureAndSendScreen>()!;
        capture.notice = UploadNoticePanel.Build(canvas.transform);
        controls.send.onClick.AddListener(capture.sendCapture);

        var feed = manager.AddComponent<ArCameraFeed>();
        feed.arCamera = arCamera;
        feed.backgroundPlane = backgroundPlane;

        var help = controls.help;
        var status = DeskStatusLine.Build(canvas.transform);
        screens.bareViewOnly = [help, status];
        screens.viewChrome = [.. screens.viewChrome, controls.chrome];
        screens.viewerOpen = () => viewer.IsOpen || videoPlayer.IsOpen || content.Fullscreen3DObject is not null;
        var desk = manager.AddComponent<DeskCatalogue>();
        desk.status = status;
        desk.aimAtStart = StartAim;
        desk.lookAwayAfter = LookAwayAfter;
        if (OpenEntry is { Length: > 0 } entry)
        {
            var opener = manager.AddComponent<Relief.History.HistoryEntryOpener>();
            opener.content = content;
            opener.cloudReco = cloudReco;
            opener.marker = entry;
            OpenEntry = null;
            // Back from a page chosen in the history is back to that list.
            screens.backScene = SceneNames.History;
        }
    }

    private static Camera BuildArCamera(out ScanLine scanLine, out GameObject overlay, out MeshRenderer backgroundPlane)
    {
        var go = new GameObject("ARCamera") { tag = Camera.MainCameraTag };
        var camera = go.AddComponent<Camera>();
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 1000f;
        camera.backgroundColor = new Color(0.12f, 0.12f, 0.13f);
        // Only what is shown turns: the camera picture that recognition and tracking read stays as filmed.
        camera.mirrored = CameraChoice.StoredMirror;
        go.AddComponent<TrackingCamera>();
        var capture = go.AddComponent<CaptureAndSendScreen>();
        capture.INTERFACE = "relief-desktop";
        capture.UDID_User = UserIdentity.Ensure();

        var background = new GameObject("BackgroundPlane");
        background.transform.SetParent(go.transform, false);
        background.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Shared(PrimitiveType.Quad);
        backgroundPlane = background.AddComponent<MeshRenderer>();
        backgroundPlane.sharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { name = "CameraPicture" };

        var bar = new GameObject("ScanLine");
        bar.transform.SetParent(go.transform, false);
        bar.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Shared(PrimitiveType.Quad);
        bar.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Transparent")!)
        {
            name = "ScanLine", color = Art.Accent.WithAlpha(0.45f),
        };
        scanLine = bar.AddComponent<ScanLine>();

        // The content rests here while the print is out of view: facing the camera, its top towards the camera's
        // up, far enough for a whole marker to fit in a landscape or portrait view.
        overlay = new GameObject("OverlayPosition");
        overlay.transform.SetParent(go.transform, false);
        overlay.transform.localPosition = new Vector3(0f, 0f, MarkerScale * 2.8f);
        overlay.transform.localRotation = QuaternionUtil.LookRotation(-Vector3.UnitY, -Vector3.UnitZ);
        return camera;
    }

    /// <summary>The base plane template: the marker's own picture under the content, hidden until needed.</summary>
    private static GameObject MarkerWidgetTemplate(Transform templates, Texture2D noImage)
    {
        var root = new GameObject("MarkerWidget");
        root.transform.SetParent(templates, false);
        var widget = root.AddComponent<MarkerContent>();
        var container = new GameObject("Container");
        container.transform.SetParent(root.transform, false);
        var plane = MarkerPlane.Add(container.transform, "ImagePlane", MarkerPlane.Create(), Shader.Find("Unlit/Transparent")!);
        plane.gameObject.SetActive(false);
        var error = MarkerPlane.Add(root.transform, "ErrorMarker", MarkerPlane.Create(), Shader.Find("Unlit/Transparent")!,
            Art.ErrorMarker());
        error.transform.localPosition = new Vector3(-0.45f, 0.02f, 0.45f);
        error.transform.localScale = new Vector3(0.08f, 1f, 0.08f);
        ImageWidgetTemplate.DrawnOnTop(error.gameObject);
        widget.widgetContainer = container;
        widget.imagePlane = plane;
        widget.errorOccurFlag = error.gameObject;
        widget.noImageTexture = noImage;
        return root;
    }

    internal sealed record Controls(GameObject cancel, GameObject reframe, GameObject backOn, GameObject backOff,
        GameObject options, Button send, Button menu, GameObject chrome, ControlsHelp help);

    private static Canvas BuildControls(out Controls controls)
    {
        var canvas = UIFactory.CreateCanvas("ARCanvas", new Vector2(1080, 1920), 0.5f);
        var root = canvas.transform;

        // The controls that stand over the camera view; the screen flow hides them while a fullscreen viewer is up.
        var chrome = SlidingPanels.FullArea(root, "ArChrome");
        GameObject Button(string name, string label, Vector2 anchor, Vector2 offset, float width)
        {
            var b = ShellScreen.ChromeButton(chrome.transform, label, new Vector2(width, 96), name: name);
            UIFactory.Anchor(b.rectTransform, anchor, offset);
            return b.gameObject;
        }

        // Anchors double as pivots: offsets place the button's own corner from the screen's. The top row starts right
        // of the burger menu's button and leaves room, in a portrait window too, for the print's button on the right.
        var menu = Button("Menu", "‹  Menu", new Vector2(0f, 1f), new Vector2(160, -24), 200).GetComponent<Button>()!;
        var cancel = Button("CancelButton", "✕  Autre page", new Vector2(0f, 1f), new Vector2(376, -24), 260);
        var backOn = Button("BackMarkerON", "Afficher l'imprimé", new Vector2(1f, 1f), new Vector2(-24, -24), 360);
        var backOff = Button("BackMarkerOFF", "Masquer l'imprimé", new Vector2(1f, 1f), new Vector2(-24, -24), 360);
        var reframe = Button("ReframeButton", "Recadrer", new Vector2(0f, 0f), new Vector2(24, 300), 260);
        var send = Button("SendCapture", "Envoyer la vue", new Vector2(1f, 0f), new Vector2(-24, 300), 320).GetComponent<Button>()!;

        var options = UIFactory.CreatePanel(root, new Color(0f, 0f, 0f, 0.55f), "AROptions");
        options.rectTransform.anchorMin = new Vector2(0.1f, 1f);
        options.rectTransform.anchorMax = new Vector2(0.9f, 1f);
        options.rectTransform.pivot = new Vector2(0.5f, 1f);
        options.rectTransform.sizeDelta = new Vector2(0, 100);
        options.rectTransform.anchoredPosition = new Vector2(0, -160);
        var hint = UIFactory.CreateText(options.transform,
            "Le contenu a quitté l'imprimé : molette ou Ctrl + glisser pour zoomer, Maj + glisser pour tourner, glisser pour le déplacer.",
            24f, TextAnchor.MiddleCenter, Color.white);
        hint.rectTransform.StretchToParent();
        hint.raycastTarget = false;

        // Under the screens, game panels and viewers built after it, which cover it and take the clicks over it. The
        // keys move only the simulated camera.
        var help = ControlsHelpPanel.Build(root, RecognitionService.Current.simulatedCamera is not null);
        controls = new Controls(cancel, reframe, backOn, backOff, options.gameObject, send, menu, chrome.gameObject, help);
        return canvas;
    }
}
