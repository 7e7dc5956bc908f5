using System.Collections;
using System.Numerics;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.Net;
using Relief.Engine.Rendering;

namespace Relief.Widgets;

/// <summary>
/// A clickable item placed on the recognised marker: its placement from the content document's numbers (marker
/// units, the marker in the parent's x–z plane), its error marker, and the picture shown on its image plane.
/// </summary>
public abstract class KelmarWidget : ClickActionElement
{
    /// <summary>A shared placeholder picture: replacing it never destroys it.</summary>
    public const string BlankPictureName = "blank";
    /// <summary>A full picture wider or higher than this is not used.</summary>
    public const int MaxFullPictureSide = 4096;

    public GameObject? errorOccurFlag;
    /// <summary>Shared fallback picture: never destroyed by a widget.</summary>
    public Texture2D? noImageTexture;
    public GameObject? widgetContainer;
    public Renderer? imagePlane;

    protected string widgetUrl = "";
    protected bool requestAutoPlay;
    protected float inclinaison;
    protected float rotation;
    protected float elevation;
    protected float ratio;
    protected Face3DManager? faceMng;
    protected float _sizeX;
    protected float _sizeY;

    public string WidgetUrl => widgetUrl;
    public bool RequestAutoPlay => requestAutoPlay;
    public float SizeX => _sizeX;
    public float SizeY => _sizeY;
    public float Ratio => ratio;

    protected override void Awake()
    {
        base.Awake();
        errorOccurFlag?.SetActive(false);
        faceMng = Face3DManager.GetInstance();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ReleasePicture();
    }

    /// <summary>Destroys the downloaded picture on the plane, but never the shared fallback.</summary>
    protected void ReleasePicture()
    {
        if (!Object.Exists(imagePlane)) return;
        var material = imagePlane!.material;
        var texture = material.mainTexture;
        if (texture is not null && !ReferenceEquals(texture, noImageTexture)) Destroy(texture);
        else material.mainTexture = null;
    }

    public virtual void init(string url, float posX, float posY, float rotation, float sizeX, float sizeY,
        float inclinaison, float elevation, bool requestAutoPlay, string widgetUrl)
    {
        this.inclinaison = inclinaison;
        this.rotation = rotation;
        _sizeX = sizeX;
        _sizeY = sizeY;
        this.requestAutoPlay = requestAutoPlay;
        this.elevation = elevation;
        ratio = sizeY / sizeX;
        if (!string.IsNullOrEmpty(widgetUrl)) this.widgetUrl = widgetUrl;
        else if (WidgetUrlRequired) errorOccurFlag?.SetActive(true);
        StartCoroutine(loadImage(url, posX, posY, rotation, sizeX, sizeY, inclinaison, elevation));
    }

    /// <summary>Whether a widget without its <c>widgetUrl</c> (its media) is in error from the start.</summary>
    protected virtual bool WidgetUrlRequired => true;

    public virtual IEnumerator loadImage(string url, float posX, float posY, float rotation, float sizeX,
        float sizeY, float inclinaison, float elevation)
    {
        Place(posX, posY, rotation, sizeX, sizeY, inclinaison, elevation);

        using var request = WebRequest.GetTexture(url);
        yield return request.SendWebRequest();
        SetPicture(request);
        OnLoadImageFinish();
    }

    /// <summary>The downloaded picture on the plane, or the fallback when there is none.</summary>
    protected void SetPicture(WebRequest request)
    {
        if (!Object.Exists(imagePlane)) return;
        Texture2D picture;
        try
        {
            picture = DownloadHandlerTexture.GetContent(request);
        }
        catch (InvalidOperationException)
        {
            picture = noImageTexture!;
        }
        imagePlane!.material.mainTexture = picture;
    }

    /// <summary>
    /// The medium step of the sharper pictures: marks an error when the first picture failed, hands the replaced
    /// picture to <paramref name="release"/> (never the fallback or a blank placeholder), and shows the medium
    /// picture, or the fallback with the error marker when it could not be taken. A first picture that was never
    /// named (<paramref name="firstNamed"/> false) did not fail.
    /// </summary>
    protected void PutMediumPicture(Material material, WebRequest medium, Action<Texture2D> release, bool firstNamed = true)
    {
        var current = material.mainTexture;
        if (firstNamed && (current is null || ReferenceEquals(current, noImageTexture))) errorOccurFlag?.SetActive(true);
        if (current is not null && !ReferenceEquals(current, noImageTexture) && current.name != BlankPictureName)
            release(current);
        var picture = medium.downloadHandler.texture;
        material.mainTexture = picture ?? noImageTexture;
        if (picture is null) errorOccurFlag?.SetActive(true);
    }

    private void Place(float posX, float posY, float rotation, float sizeX, float sizeY, float inclinaison,
        float elevation)
    {
        transform.localPosition = new Vector3(posX, elevation * 0.5f, posY);
        if (errorOccurFlag is not null)
        {
            var p = errorOccurFlag.transform.localPosition;
            errorOccurFlag.transform.localPosition = new Vector3(p.X * sizeX, p.Y * sizeY, p.Z);
        }
        if (widgetContainer is null) return;
        var c = widgetContainer.transform;
        c.localPosition = new Vector3(-0.5f * sizeX, 0f, 0.5f * sizeY);
        c.localScale = new Vector3(sizeX, 0.1f, sizeY);
        c.localRotation = EulerAngles.ToQuaternion(inclinaison, rotation, 0f);
        var lift = inclinaison switch
        {
            > 0f and < 90f => MathF.Sin(inclinaison * Mathf.Deg2Rad) * sizeY * 0.5f *
                              MathF.Sin((90f - inclinaison) * Mathf.Deg2Rad),
            90f => sizeY * 0.5f,
            _ => 0f,
        };
        c.localPosition += new Vector3(0f, lift, 0f);
    }

    public virtual void OnLoadImageFinish()
    {
        if (Object.Exists(imagePlane)) imagePlane!.gameObject.SetActive(true);
    }
}
