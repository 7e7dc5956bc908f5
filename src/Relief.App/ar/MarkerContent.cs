/*
 * Keeps the printed marker's picture on a plane that stays disabled until ContentManager2 asks for
 * it. The addresses arrive through init; once the base widget reports its first picture,
 * OnLoadImageFinish starts a coroutine that puts the medium picture, then the full one, on the
 * plane's material. The show and hide events fade the alpha of that same material, independently
 * of how far loading has got.
 */
using System.Collections;
using Relief.Engine.Core;
using Relief.Engine.Net;
using Relief.Engine.Rendering;
using Relief.Engine.Tweening;
using Relief.Widgets;

namespace Relief.Ar;

/// <summary>
/// The marker's base plane: a picture of the printed marker under the content, invisible while the print is in
/// view and faded in while the content rests in front of the camera. Loads low, medium and full pictures in turn.
/// </summary>
public sealed class MarkerContent : KelmarWidget
{
    private const string BaseColor = "_BaseColor";

    private string urlImage = "";

    public string UrlImage => urlImage;

    protected override void Awake()
    {
        Tween.Init(recycle: false, safeMode: true, LogBehaviour.ErrorsOnly);
        base.Awake();
        if (Object.Exists(imagePlane))
        {
            imagePlane!.gameObject.SetActive(true);
            imagePlane.enabled = false;
        }
        ContentManager2.showMarkerRequestEvt += onClick_backMarkerON;
        ContentManager2.hideMarkerRequestEvt += onClick_backMarkerOFF;
    }

    /// <summary>
    /// The events are static, so a subscription left in place would go on calling this object after
    /// its destruction.
    /// </summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        ContentManager2.showMarkerRequestEvt -= onClick_backMarkerON;
        ContentManager2.hideMarkerRequestEvt -= onClick_backMarkerOFF;
    }

    public void init(string url_low, float posX, float posY, float rotation, float sizeX, float sizeY,
        float inclinaison, bool requestAutoPlay, string url_thumb, string url)
    {
        base.init(url_low, posX, posY, rotation, sizeX, sizeY, inclinaison, -0.05f, requestAutoPlay, url_thumb);
        // Kept apart from the addresses given to the base, because only LoadSharperPictures
        // requests it, last.
        urlImage = url;
    }

    public override void OnLoadImageFinish()
    {
        base.OnLoadImageFinish();
        // Comes after the base call, so the plane ends up hidden whatever the base did with it.
        if (Object.Exists(imagePlane)) imagePlane!.enabled = false;
        StartCoroutine(LoadSharperPictures());
    }

    public override void TriggerAction()
    {
    }

    private IEnumerator LoadSharperPictures()
    {
        if (!Object.Exists(imagePlane)) yield break;
        var material = imagePlane!.material;

        using var medium = WebRequest.GetTexture(widgetUrl);
        yield return medium.SendWebRequest();
        PutMediumPicture(material, medium, replaced => Destroy(replaced));

        // A full picture over the limit is not used and the medium one stays: its header is enough to know it.
        using var full = WebRequest.GetTexture(urlImage);
        full.maxPictureSide = MaxFullPictureSide;
        yield return full.SendWebRequest();
        // Too large is not treated as an error: errorOccurFlag stays untouched, unlike for a
        // missing picture below.
        if (full.downloadHandler.pictureTooLarge) yield break;
        var picture = full.downloadHandler.texture;
        if (picture is null)
        {
            errorOccurFlag?.SetActive(true);
            yield break;
        }
        var shown = material.mainTexture;
        // The replaced texture is destroyed to release it, except the noImageTexture placeholder.
        if (shown is not null && !ReferenceEquals(shown, noImageTexture)) Destroy(shown);
        material.mainTexture = picture;
    }

    public void onClick_backMarkerON()
    {
        if (!Object.Exists(imagePlane)) return;
        var material = imagePlane!.material;
        // Alpha goes to zero before the plane is enabled, so the picture does not flash at full
        // strength.
        material.SetColor(BaseColor, Color.white.WithAlpha(0f));
        imagePlane.enabled = true;
        Tween.ToAlpha(() => material.GetColor(BaseColor), c => material.SetColor(BaseColor, c), 1f, 0.5f)
            .SetTarget(material);
    }

    public void onClick_backMarkerOFF()
    {
        if (!Object.Exists(imagePlane)) return;
        var material = imagePlane!.material;
        material.SetColor(BaseColor, Color.white);
        // The plane is disabled only on completion; doing it now would cut the half-second fade.
        Tween.ToAlpha(() => material.GetColor(BaseColor), c => material.SetColor(BaseColor, c), 0f, 0.5f)
            .SetTarget(material)
            .OnComplete(HideMarker);
    }

    public void HideMarker()
    {
        if (Object.Exists(imagePlane)) imagePlane!.enabled = false;
    }
}
