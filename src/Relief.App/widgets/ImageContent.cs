using System.Collections;
using Relief.Engine.Core;
using Relief.Engine.Net;
using Relief.Engine.Rendering;

namespace Relief.Widgets;

/// <summary>
/// A picture lying on the marker. It shows a low-detail picture at once, then the medium and the full ones as
/// they arrive; a tap opens the picture shown at that moment in the fullscreen image viewer.
/// </summary>
public sealed class ImageContent : KelmarWidget
{
    public delegate void ShowImageInFullscreen(Texture2D imgWidgetTex);

    /// <summary>A widget asks for its picture to be shown fullscreen.</summary>
    public static event ShowImageInFullscreen? showImageFullscreenRequestEvt;

    /// <summary>Loading indicator shown over the picture while the sharper levels load.</summary>
    public GameObject? waiting;

    private string urlImage = "";
    private string urlLow = "";

    // The picture handed to the viewer stays alive while the viewer shows it, even once a sharper level
    // replaced it on the plane.
    private Texture2D? shownFullscreen;
    private readonly List<Texture2D> releaseOnViewerClose = [];

    public string UrlImage => urlImage;

    /// <summary>The medium and full levels have been tried (whatever came of them).</summary>
    public bool LevelsSettled { get; private set; }

    /// <summary>The picture on the plane now (whichever level is in place, or the fallback).</summary>
    public Texture2D? CurrentPicture => Object.Exists(imagePlane) ? imagePlane!.material.mainTexture : null;

    protected override void Awake()
    {
        base.Awake();
        waiting?.SetActive(false);
        if (Object.Exists(imagePlane)) imagePlane!.gameObject.SetActive(false);
        ImageFullscreenPlayer.hideImageFullscreenRequestEvt += OnViewerClosed;
    }

    protected override void OnDestroy()
    {
        ImageFullscreenPlayer.hideImageFullscreenRequestEvt -= OnViewerClosed;
        base.OnDestroy();
        OnViewerClosed();
    }

    public void init(string url_low, float posX, float posY, float rotation, float sizeX, float sizeY, float layer,
        float inclinaison, bool requestAutoPlay, string url_thumb, string url)
    {
        Debug.Log(url_low + "   " + url_thumb + "    " + url);
        urlLow = url_low;
        urlImage = url ?? "";
        base.init(url_low, posX, posY, rotation, sizeX, sizeY, layer, inclinaison, requestAutoPlay, url_thumb);
    }

    // The medium level is one of three: a layer may name its full picture alone.
    protected override bool WidgetUrlRequired => false;

    private bool ShowsFallback => CurrentPicture is not { } p || ReferenceEquals(p, noImageTexture);

    public override void OnLoadImageFinish()
    {
        base.OnLoadImageFinish();
        if (waiting is not null)
        {
            waiting.SetActive(true);
            var depth = ratio > 0f && float.IsFinite(ratio) ? 0.1f / ratio : 0.1f;
            waiting.transform.localScale = new System.Numerics.Vector3(0.1f, depth, 0.1f);
        }
        StartCoroutine(LoadSharperLevels());
    }

    public override void TriggerAction()
    {
        fullscreen();
        (faceMng ?? Ar.Face3DManager.GetInstance()).isShowingContent = true;
    }

    public void fullscreen()
    {
        var picture = CurrentPicture;
        // Nothing to show before the first level arrived; the viewer cannot open on no picture.
        if (!Object.Exists(picture) || showImageFullscreenRequestEvt is null) return;
        shownFullscreen = picture;
        showImageFullscreenRequestEvt(picture!);
    }

    private IEnumerator LoadSharperLevels()
    {
        if (!Object.Exists(imagePlane)) yield break;
        var material = imagePlane!.material;

        // A level the document does not name is skipped, not a failure; the error marker says that a named level
        // failed, or that the layer names no picture at all.
        if (widgetUrl.Length > 0)
        {
            using var medium = WebRequest.GetTexture(widgetUrl);
            yield return medium.SendWebRequest();
            PutMediumPicture(material, medium, Release, firstNamed: urlLow.Length > 0);
        }
        else if (urlLow.Length > 0 && ShowsFallback) errorOccurFlag?.SetActive(true);
        if (urlImage.Length == 0)
        {
            if (urlLow.Length == 0 && widgetUrl.Length == 0) errorOccurFlag?.SetActive(true);
            waiting?.SetActive(false);
            LevelsSettled = true;
            yield break;
        }

        // A full picture over the limit is not used: its header is enough to know it, so it is not decoded.
        using var full = WebRequest.GetTexture(urlImage);
        full.maxPictureSide = MaxFullPictureSide;
        yield return full.SendWebRequest();
        if (!full.downloadHandler.pictureTooLarge)
        {
            Texture2D picture;
            try
            {
                picture = DownloadHandlerTexture.GetContent(full);
            }
            catch (InvalidOperationException)
            {
                errorOccurFlag?.SetActive(true);
                LevelsSettled = true;
                yield break;
            }
            var shown = material.mainTexture;
            if (shown is not null && !ReferenceEquals(shown, noImageTexture) && shown.name != BlankPictureName)
                Release(shown);
            material.mainTexture = picture;
        }
        waiting?.SetActive(false);
        LevelsSettled = true;
    }

    /// <summary>Destroys a replaced level, or keeps it until the viewer that shows it is closed.</summary>
    private void Release(Texture2D texture)
    {
        if (ReferenceEquals(texture, shownFullscreen)) releaseOnViewerClose.Add(texture);
        else Destroy(texture);
    }

    private void OnViewerClosed()
    {
        shownFullscreen = null;
        foreach (var t in releaseOnViewerClose)
            if (Object.Exists(t)) Destroy(t);
        releaseOnViewerClose.Clear();
    }
}
