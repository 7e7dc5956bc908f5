/*
 * Sets up the 3D viewer's objects around Origin and its buttons on the canvas, then hands both to
 * ContentManager2. Build nests the holders so that turning, zooming and sliding each have a
 * transform of their own, while the camera, the slide frame and the backdrop stay outside that
 * chain. BuildControls comes last because its mode button switches between the FingerRotate and
 * TranslateObject components made earlier. The cube, the backdrop and both groups of controls
 * start inactive.
 */
using System.Numerics;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.Rendering;
using Relief.Engine.UI;
using Relief.Viewer3D;

namespace Relief.Scenes;

/// <summary>
/// The fullscreen 3D viewer's stage, far above the AR world: its camera looking along +z at a pivot, a backdrop
/// behind, the reference cube, and the controls on the AR canvas (close, play and pause, turn or slide). The chain
/// of holders is Slide (slides inside its frame) → Zoom (pinch) → CameraOBJContainer (turned by one finger) →
/// FS_OBJ_container (one holder per model copy).
/// </summary>
public static class Viewer3DStage
{
    /// <summary>Side of the reference cube, in world units.</summary>
    public const float CubeSide = 4f;
    /// <summary>
    /// Camera, frame, slide holder and backdrop add this themselves; whatever hangs under Slide
    /// inherits it through its parent.
    /// </summary>
    public static readonly Vector3 Origin = new(0f, 500f, 0f);

    public const string CloseLabel = "✕  Fermer";
    public const string PlayLabel = "▶  Lecture";
    public const string PauseLabel = "Pause";
    public const string SlideLabel = "Déplacer";
    public const string TurnLabel = "Tourner";
    public const string Hint = "Glissez pour tourner l'objet · Ctrl + glisser ou molette pour zoomer";
    public const string SlideHint = "Glissez pour déplacer l'objet · Ctrl + glisser ou molette pour zoomer";

    public static void Build(ContentManager2 content, Camera fullscreenCamera, GameObject fsContainer, Transform canvas)
    {
        new GameObject("ResizeBoundingBox").AddComponent<ResizeBoundingBox>();

        // 9.6 units in front of the pivot, thus 7.6 from the near face of the unturned cube, which
        // reaches 2 units towards the camera.
        fullscreenCamera.transform.position = Origin + new Vector3(0f, 0f, -CubeSide * 2.4f);
        var framing = fullscreenCamera.gameObject.AddComponent<Viewer3DFraming>();
        fullscreenCamera.backgroundColor = new Color(0.1f, 0.1f, 0.12f);

        var frame = new GameObject("SlideFrame");
        frame.transform.position = Origin;
        frame.transform.localScale = new Vector3(CubeSide * 2.2f, CubeSide * 1.3f, 1f);
        frame.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Shared(PrimitiveType.Quad);
        var frameRenderer = frame.AddComponent<MeshRenderer>();
        // The 8.8 × 5.2 quad isn't drawn; its renderer exists to be passed to the slider's Bind
        // below.
        frameRenderer.enabled = false;

        var slide = new GameObject("Slide");
        slide.transform.position = Origin;
        var zoom = new GameObject("Zoom");
        // With false the child keeps its local values, so it starts exactly on its parent.
        zoom.transform.SetParent(slide.transform, false);
        var pivot = new GameObject("CameraOBJContainer");
        pivot.transform.SetParent(zoom.transform, false);
        pivot.AddComponent<FingerRotate>();

        fsContainer.transform.SetParent(pivot.transform, false);
        // Lowers the container's origin to the cube's floor, 2 units under the pivot, so a model
        // standing on its own origin stands on the bottom of the cube.
        fsContainer.transform.localPosition = new Vector3(0f, -CubeSide / 2f, 0f);
        var cubeFrame = new GameObject("CubeFrame");
        cubeFrame.transform.SetParent(pivot.transform, false);
        cubeFrame.transform.localPosition = new Vector3(0f, -CubeSide / 2f, 0f);
        var cube = new GameObject("cubeEtalon");
        cube.transform.SetParent(cubeFrame.transform, false);
        // Undoes the frame's drop: the cube's centre returns to the pivot, and it spans -2 to 2 on
        // each axis.
        cube.transform.localPosition = new Vector3(0f, CubeSide / 2f, 0f);
        cube.transform.localScale = new Vector3(CubeSide);
        cube.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Shared(PrimitiveType.Cube);
        var cubeRenderer = cube.AddComponent<MeshRenderer>();
        // A fully clear colour keeps the cube invisible even when it is active; its renderer still
        // goes to the slider as a measure.
        cubeRenderer.sharedMaterial = new Material(Shader.Find("Unlit/Transparent")) { color = Color.clear };
        cube.SetActive(false);

        var zoomer = zoom.AddComponent<ZoomObject>();
        zoomer.MaxZoomOut = 2.5f;
        var slider = slide.AddComponent<TranslateObject>();
        slider.Bind(frameRenderer, slide.transform, cubeRenderer, fullscreenCamera);

        var backdrop = new GameObject("sphereCloseUp");
        // Outside the Slide chain, so it doesn't turn, zoom or slide with the model.
        backdrop.transform.position = Origin + new Vector3(0f, 0f, CubeSide * 2.5f);
        framing.backdrop = backdrop.transform;
        backdrop.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Shared(PrimitiveType.Quad);
        backdrop.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Texture")) { mainTexture = ObjectArt.Backdrop() };
        backdrop.SetActive(false);

        content.CameraOBJContainer = pivot;
        content.cubeEtalon = cube;
        content.sphereCloseUp = backdrop;
        BuildControls(content, canvas, pivot.GetComponent<FingerRotate>()!, slider);
    }

    private static void BuildControls(ContentManager2 content, Transform canvas, FingerRotate turn, TranslateObject slide)
    {
        var holder = UIFactory.CreateRect("Viewer3DControls", canvas);
        holder.StretchToParent();

        // The viewer's chrome, shown and hidden as one: the close control, the turn-or-slide switch and the hint.
        var chrome = UIFactory.CreateRect("closeButton", holder.transform);
        chrome.StretchToParent();
        var close = ShellScreen.ChromeButton(chrome.transform, CloseLabel, new Vector2(220, 96), content.close3DFS, "close");
        UIFactory.Anchor(close.rectTransform, new Vector2(1f, 1f), new Vector2(-24, -24));
        var mode = ShellScreen.ChromeButton(chrome.transform, SlideLabel, new Vector2(260, 96), name: "slideMode");
        UIFactory.Anchor(mode.rectTransform, new Vector2(1f, 0f), new Vector2(-24, 48));
        var label = mode.GetComponentInChildren<Text>()!;
        var hint = UIFactory.CreateText(chrome.transform, Hint, 24f, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.8f), name: "hint");
        hint.rectTransform.sizeDelta = new Vector2(1100, 40);
        UIFactory.Anchor(hint.rectTransform, new Vector2(0.5f, 0f), new Vector2(0, 170));
        hint.raycastTarget = false;
        mode.onClick.AddListener(() =>
        {
            // Turning is set from sliding's new value, so after a click exactly one of them is on.
            // The label names the mode the next click brings, the hint the one now active: once
            // sliding is on, they read "Tourner" and SlideHint.
            slide.enabled = !slide.enabled;
            turn.enabled = !slide.enabled;
            label.text = slide.enabled ? TurnLabel : SlideLabel;
            hint.text = slide.enabled ? SlideHint : Hint;
        });
        chrome.gameObject.SetActive(false);

        // A sibling of the chrome, so it can be shown or hidden separately from the close button.
        // Its two buttons fill the same area.
        var group = UIFactory.CreateRect("playPauseAnimFs", holder.transform, new Vector2(300, 96));
        UIFactory.Anchor(group, new Vector2(0.5f, 0f), new Vector2(0, 48));
        var play = ShellScreen.ChromeButton(group.transform, PlayLabel, new Vector2(300, 96), name: "playAnimFs");
        play.rectTransform.StretchToParent();
        var pause = ShellScreen.ChromeButton(group.transform, PauseLabel, new Vector2(300, 96), name: "pauseAnimFs");
        pause.rectTransform.StretchToParent();
        group.gameObject.SetActive(false);

        // The field gets the whole chrome holder, so toggling it takes the mode switch and the
        // hint along with the close button.
        content.closeButton = chrome.gameObject;
        content.playPauseAnimFs = group.gameObject;
        content.playAnimFs = play;
        content.pauseAnimFs = pause;
    }
}
