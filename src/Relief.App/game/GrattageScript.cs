using System.Collections;
using System.Numerics;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.Net;
using Relief.Engine.PhysicsSystem;
using Relief.Engine.Rendering;
using Relief.Engine.UI;
using Relief.Shell;
using Relief.Widgets;
using Touches = Relief.Engine.InputSystem.Input;

namespace Relief.Game;

/// <summary>
/// The scratch card of a "Jeu" layer: the scratch picture lies on the image plane over the result picture; every
/// frame the finger is held on the card paints a transparent disc into the card's own copy of the picture, and an
/// accepted tap reveals the card once enough of it is transparent (win or loss decoration, reward text, buttons).
/// </summary>
public sealed class GrattageScript : KelmarWidget
{
    public delegate void LaunchIsPlaying(bool playing);

    /// <summary>Shown in the message panel when a picture of the card could not be taken.</summary>
    public const string PictureFailureMessage =
        "Le jeu n'a pas pu être chargé : une de ses images est illisible ou n'est pas arrivée. Visez à nouveau l'imprimé pour réessayer.";

    private static LaunchIsPlaying? launchIsPlayingSubscribers;

    /// <summary>Scratching starts (true) or stops (false); the off-target presentation suspends its gestures meanwhile.</summary>
    public static event LaunchIsPlaying? launchIsPlayingEvt
    {
        add => launchIsPlayingSubscribers += value;
        remove => launchIsPlayingSubscribers -= value;
    }

    public string UserGUID = "";
    public string markerUID = "";
    public string appName = "";
    public GameObject? boutonGagne;
    public GameObject? boutonPerdu;
    public GameObject? goFront;
    public GameObject? goBack;
    public GameObject? emailPanel;
    public Text? emailPanel_mail;
    public Text? emailPanel_text;
    public Button? emailPanel_button;
    private Renderer? srBack;
    private Texture2D? tex;
    private Texture2D? imageGrattable;
    private Color32 C;
    public GameObject? fireworks;
    public GameObject? bravo;
    public GameObject? perdu;
    public GameObject? cursor;
    public GameObject? panelButton;
    public bool reussite = true;
    public bool rejouer;
    public string reglement = "";
    public string optin = "";
    public string status = "";
    public string id = "";
    public string nameJeu = "";
    public string reward_msg = "";
    public string link_of_reward = "";
    public string token = "";
    public string recup_mail_tirage = "";
    public bool tirage_au_sort;
    private static readonly Color UnavailableTint = new(0.55f, 0.56f, 0.6f, 1f);

    public bool isError;
    public string errorMessage = "";
    public GameObject? pano_regles;
    public GameObject? pano_error;
    private readonly List<GameObject> ancesters = [];
    private Collider? colliderPlaneFront;
    public TextMesh? textGagne3D;
    public float pourcentageSeuil = 0.8f;
    public int TailleDuPinceau = 70;
    private bool isPlaying;
    // Where the stroke's last dab went, in texture pixels: a finger that moved far within one frame paints the
    // way between, not only its two ends.
    private Vector2? lastDab;
    public float l;
    public float L;
    public Vector3 A;
    public Vector3 B;
    public Vector3 D;
    public Vector2 u;
    public Vector2 v;

    // Σ (255 − alpha) over the scratch texture, kept up to date by the brush: the reveal check reads it instead of
    // every pixel.
    private long transparency;
    private Texture2D? resultPicture;
    // Why the card cannot be played (an error game, a picture that failed); null while it can. Such a card is greyed,
    // shows its error marker, and a tap on it says why again.
    private string? unavailable;
    private readonly RaycastHit[] hits = new RaycastHit[8];

    public Texture2D? ScratchTexture => tex;
    public bool IsPlaying => isPlaying;
    public bool IsRevealed { get; private set; }
    public Collider? FrontCollider => colliderPlaneFront;

    /// <summary>The share (0 to 1) of the scratch texture that is transparent; 0 without a texture.</summary>
    public float TransparentShare => tex is null ? 0f : (float)(transparency / (255.0 * tex.width * tex.height));

    protected override void Awake()
    {
        base.Awake();
        PanoForm.finishToSubscribe += CloseButtons;
        CheckForOrientation.OnOrientationChange += UpdateScratchingZoneOnOrientationChange;
        CheckForOrientation.OnResolutionChange += UpdateScratchingZoneOnResolutionChange;
        AnimationsManager.animation2DFinished += UpdateScratingZone;
        AnimationsManager.animation3DFinished += UpdateScratingZone;

        for (var t = transform; t is not null; t = t.parent) ancesters.Add(t.gameObject);

        goFront?.SetActive(false);
        goBack?.SetActive(false);
        colliderPlaneFront = goFront?.GetComponent<Collider>();
        boutonGagne?.SetActive(false);
        boutonPerdu?.SetActive(false);
        textGagne3D?.gameObject.SetActive(false);
        srBack = goBack?.GetComponent<Renderer>();
        bravo?.SetActive(false);
        perdu?.SetActive(false);
        fireworks?.SetActive(false);
        panelButton?.SetActive(true);
        if (Object.Exists(imagePlane)) imagePlane!.gameObject.SetActive(false);
    }

    protected override void Start() => C = new Color32(0, 0, 0, 0);

    protected override void OnDestroy()
    {
        PanoForm.finishToSubscribe -= CloseButtons;
        CheckForOrientation.OnOrientationChange -= UpdateScratchingZoneOnOrientationChange;
        CheckForOrientation.OnResolutionChange -= UpdateScratchingZoneOnResolutionChange;
        AnimationsManager.animation2DFinished -= UpdateScratingZone;
        AnimationsManager.animation3DFinished -= UpdateScratingZone;
        base.OnDestroy();
        if (resultPicture is not null) Destroy(resultPicture);
        // A scratch card that is destroyed mid-stroke must not leave the presentation's gestures suspended.
        if (isPlaying) launchIsPlayingSubscribers?.Invoke(false);
    }

    public override void OnLoadImageFinish()
    {
        if (panelButton is not null) panelButton.transform.localScale = new Vector3(_sizeY / _sizeX, _sizeY, 1f);
        base.OnLoadImageFinish();
        StartCoroutine(LoadBackImage());
        UpdateScratingZone();
        if (isError) ShowMessage(errorMessage);
    }

    /// <summary>Downloads the result picture under the card, then prepares the scratch texture.</summary>
    public IEnumerator LoadBackImage()
    {
        using var request = WebRequest.GetTexture(widgetUrl);
        yield return request.SendWebRequest();
        try
        {
            Debug.Log("image back=" + widgetUrl);
            var back = DownloadHandlerTexture.GetContent(request);
            resultPicture = back;
            goBack?.SetActive(true);
            if (srBack is not null) srBack.material.mainTexture = back;
            var front = Object.Exists(imagePlane) ? imagePlane!.material.mainTexture : null;
            // The shared fallback stands in for a scratch picture that never came: it must not be painted.
            if (front is null || ReferenceEquals(front, noImageTexture))
                throw new InvalidOperationException("no scratch picture from " + WidgetUrl);
            imageGrattable = front;
            if (textGagne3D is not null) textGagne3D.text = reward_msg;
            DemarerLeJeu();
        }
        catch (InvalidOperationException e)
        {
            Debug.Log("scratch card not playable: " + e.Message);
            tex = null;
            errorOccurFlag?.SetActive(true);
            if (!isError) ShowMessage(PictureFailureMessage);
        }
    }

    /// <summary>Makes the scratch texture: an RGBA copy of the scratch picture that the brush paints into.</summary>
    public void DemarerLeJeu()
    {
        tex = imageGrattable!;
        Debug.Log("La texture BEFORE de " + tex + " est au format " + tex.format);
        if (tex.format != TextureFormat.RGBA32)
        {
            var copy = Texture2D.FromRgba(tex.width, tex.height, System.Runtime.InteropServices.MemoryMarshal.AsBytes(tex.PixelsReadOnly).ToArray());
            copy.name = tex.name;
            tex = copy;
        }
        if (Object.Exists(imagePlane)) imagePlane!.material.mainTexture = tex;
        transparency = MeasureTransparency(tex);
        Debug.Log("La texture AFTER de " + tex + " est au format " + tex.format);
    }

    /// <summary>Σ (255 − alpha) over every pixel of <paramref name="texture"/>.</summary>
    public static long MeasureTransparency(Texture2D texture)
    {
        var pixels = texture.PixelsReadOnly;
        long sum = 0;
        for (var i = 0; i < pixels.Length; i++) sum += 255 - pixels[i].a;
        return sum;
    }

    public void UpdateScratchingZoneOnOrientationChange(DeviceOrientation orientation) => UpdateScratingZone();

    public void UpdateScratchingZoneOnResolutionChange(Vector2 resolution) => UpdateScratingZone();

    /// <summary>Recomputes the scratchable rectangle in world space from the front plane and the scales above it.</summary>
    public void UpdateScratingZone()
    {
        if (!Object.Exists(goFront)) return;
        var scale = widgetContainer is not null ? widgetContainer.transform.localScale : Vector3.One;
        l = scale.X;
        L = scale.Z;
        foreach (var o in ancesters)
        {
            if (!Object.Exists(o)) continue;
            l *= o.transform.localScale.X;
            L *= o.transform.localScale.Z;
        }
        var f = goFront!.transform;
        var p = f.position;
        var r = f.right;
        var fw = f.forward;
        A = p + r * (l / 2) + fw * (L / 2);
        B = p + r * (l / 2) - fw * (L / 2);
        D = p - r * (l / 2) + fw * (L / 2);
        u = new Vector2(D.X - A.X, D.Z - A.Z);
        v = new Vector2(B.X - A.X, B.Z - A.Z);
    }

    /// <summary>The scratch texture's coordinates of a point on the card: columns from corner A towards D, rows towards B.</summary>
    public Vector2 calculCoordonnees(RaycastHit hit) => calculCoordonnees(hit.point);

    public Vector2 calculCoordonnees(Vector3 P)
    {
        var det = v.Y * u.X - v.X * u.Y;
        float b, c;
        if (det != 0f) b = (u.Y * A.X + P.Z * u.X - u.X * A.Z - P.X * u.Y) / det;
        else
        {
            Debug.Log("Calcul impossible, attentions aux vecteurs " + u + " et " + v);
            b = 1f;
        }
        if (u.X != 0f) c = (P.X - A.X - b * v.X) / u.X;
        else
        {
            Debug.Log("Calcul impossible, attentions au vecteur " + u);
            c = 1f;
        }
        var w = tex?.width ?? 0;
        var h = tex?.height ?? 0;
        return new Vector2(c * w, b * h);
    }

    /// <summary>Paints a filled disc of radius <paramref name="taille"/> centred on pixel (i, j), clipped to the texture.</summary>
    public void pinceau(int i, int j, Color teinte, int taille) => Brush.Dab(tex!, i, j, teinte, taille, ref transparency);

    /// <summary>Reveals the card when more than <see cref="pourcentageSeuil"/> of it is transparent.</summary>
    public void toutdecouvert()
    {
        // A game the server reported as an error has no result to show, however transparent its picture is.
        if (tex is null || isError) return;
        if (TransparentShare <= pourcentageSeuil) return;
        if (Object.Exists(goFront)) Destroy(goFront!);
        if (reussite)
        {
            if (Object.Exists(bravo))
            {
                bravo!.SetActive(true);
                fireworks?.SetActive(true);
                boutonGagne?.SetActive(true);
                textGagne3D?.gameObject.SetActive(true);
            }
        }
        else if (Object.Exists(perdu))
        {
            perdu!.SetActive(true);
            if (tirage_au_sort) boutonPerdu?.SetActive(true);
            textGagne3D?.gameObject.SetActive(true);
        }
        tex = null;
        IsRevealed = true;
    }

    public override void TriggerAction()
    {
        if (unavailable is not null)
        {
            ShowMessage(unavailable);
            return;
        }
        toutdecouvert();
        isPlaying = false;
        launchIsPlayingSubscribers?.Invoke(false);
    }

    /// <summary>A click released off the card: the stroke ends there, and the card is checked as after a lift on it.</summary>
    public override void StopClick()
    {
        canClick = true;
        EndStroke();
    }

    private void EndStroke()
    {
        var stroke = isPlaying;
        isPlaying = false;
        lastDab = null;
        if (stroke) toutdecouvert();
        launchIsPlayingSubscribers?.Invoke(false);
    }

    public void CloseButtons()
    {
        if (Object.Exists(boutonGagne) && Object.Exists(boutonPerdu))
        {
            boutonGagne!.SetActive(false);
            boutonPerdu!.SetActive(false);
        }
    }

    public void OnGagne() => pano_regles?.SetActive(true);

    public void OnPerdu() => pano_regles?.SetActive(true);

    protected override void Update()
    {
        var touches = Touches.touchCount;
        if (touches > 0 && EventSystem.current.IsPointerOverGameObject(Touches.GetTouch(0).fingerId)) return;
        if (tex is null || (!canClick && touches > 0) || isError) return;
        if (touches >= 2)
        {
            canClick = false;
            return;
        }

        if (canClick && Touches.GetButton("Fire1"))
        {
            Scratch(touches > 0 ? Touches.GetTouch(0).position : new Vector2(Touches.mousePosition.X, Touches.mousePosition.Y));
        }
        else if (Touches.GetButtonUp("Fire1")) EndStroke();

        if (Touches.touchCount == 0 && canClick && isPlaying) InvokeReleasedEvt(null);
    }

    private void Scratch(Vector2 pointer)
    {
        var camera = Camera.main;
        if (camera is null) return;
        ray = camera.ScreenPointToRay(pointer);
        var count = Physics.RaycastNonAlloc(ray, hits);
        hit = count > 0 ? hits[0] : default;
        if (count == 0 || !ReferenceEquals(hit.collider, elementCollider))
        {
            lastDab = null;
            return;
        }

        var starting = !isPlaying;
        if (starting) UpdateScratingZone();
        var at = calculCoordonnees(hit);
        // Logged once per stroke: a line per dab would grow the log by a line every frame of rubbing.
        if (starting)
        {
            Debug.Log("uv = " + at);
            Debug.Log("#### " + TailleDuPinceau);
        }
        if (!starting && lastDab is { } from)
        {
            var step = MathF.Max(1f, TailleDuPinceau / 4f);
            var dabs = (int)(Vector2.Distance(from, at) / step);
            for (var k = 1; k < dabs; k++)
            {
                var between = Vector2.Lerp(from, at, k / (float)dabs);
                pinceau((int)between.X, (int)between.Y, C, TailleDuPinceau);
            }
        }
        pinceau((int)at.X, (int)at.Y, C, TailleDuPinceau);
        lastDab = at;
        tex!.Apply();
        if (starting)
        {
            launchIsPlayingSubscribers?.Invoke(true);
            isPlaying = true;
        }
    }

    private void ShowMessage(string message)
    {
        unavailable = message;
        errorOccurFlag?.SetActive(true);
        // Greyed, the card no longer invites rubbing once the message is dismissed.
        if (Object.Exists(imagePlane)) imagePlane!.material.color = UnavailableTint;
        if (pano_error is null) return;
        pano_error.SetActive(true);
        var panel = pano_error.GetComponent<PanoError>();
        if (panel is null) return;
        panel.errrorMsg = message;
        panel.init();
    }
}
