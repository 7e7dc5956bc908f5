using System.Numerics;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.Rendering;
using Relief.Engine.UI;

namespace Relief.Widgets;

/// <summary>
/// The fullscreen image viewer: opens on an image widget's request with that widget's picture, lets the user
/// zoom and drag it, and tells the content controller when it closes.
/// </summary>
public sealed class ImageFullscreenPlayer : Behaviour
{
    public delegate void VoidAction();

    /// <summary>Raised when the viewer closes.</summary>
    public static event VoidAction? hideImageFullscreenRequestEvt;

    /// <summary>Root of the viewer; it must not be this component's own object, which listens while the viewer is hidden.</summary>
    public GameObject? imagePlayer;
    public RawImage? rawImage;
    public ContentManager2? contentManager;
    public ZoomAndDragUI? zoomAndDrag;
    private AspectRatioFitter? rawImageARF;
    private bool? fittedByHeight;

    public bool IsOpen => imagePlayer is not null && imagePlayer.activeSelf;

    protected override void Awake()
    {
        ImageContent.showImageFullscreenRequestEvt += ShowFullscreen;
        rawImageARF = rawImage?.GetComponent<AspectRatioFitter>();
    }

    protected override void OnDestroy() => ImageContent.showImageFullscreenRequestEvt -= ShowFullscreen;

    protected override void Start() => imagePlayer?.SetActive(false);

    protected override void Update()
    {
        // The window can be turned while the viewer is open: the picture follows the rule of the bounds.
        if (IsOpen && rawImage?.texture is { } texture) FitPicture(texture);
    }

    public void ShowFullscreen(Texture2D tex)
    {
        if (!Object.Exists(tex)) return;
        if (rawImage is not null) rawImage.texture = tex;
        // Looked up again in case the layout was wired after this component woke.
        rawImageARF ??= rawImage?.GetComponent<AspectRatioFitter>();
        if (rawImageARF is not null) rawImageARF.aspectRatio = (float)tex.width / tex.height;
        FitPicture(tex);
        imagePlayer?.SetActive(true);
        Reset();
    }

    public void closeAll()
    {
        imagePlayer?.SetActive(false);
        Face3DManager.GetInstance().isShowingContent = false;
        hideImageFullscreenRequestEvt?.Invoke();
    }

    public void Reset() => zoomAndDrag?.Reset();

    /// <summary>
    /// The picture fills the frame's width, or its height for a portrait picture on a landscape-left screen,
    /// as the zoom bounds expect.
    /// </summary>
    private void FitPicture(Texture2D tex)
    {
        if (rawImageARF is null) return;
        var rt = rawImageARF.gameObject.GetOrAddRectTransform();
        var frame = zoomAndDrag?.Container?.rect ?? new Rect(0f, 0f, Screen.width, Screen.height);
        var byHeight = ZoomAndDragUI.FillsHeight(tex.width, tex.height, frame.width, frame.height);
        if (fittedByHeight == byHeight) return;
        fittedByHeight = byHeight;
        rawImageARF.aspectMode = byHeight
            ? AspectRatioFitter.AspectMode.HeightControlsWidth
            : AspectRatioFitter.AspectMode.WidthControlsHeight;
        rt.anchorMin = byHeight ? new Vector2(0.5f, 0f) : new Vector2(0f, 0.5f);
        rt.anchorMax = byHeight ? new Vector2(0.5f, 1f) : new Vector2(1f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = Vector2.Zero;
    }
}
