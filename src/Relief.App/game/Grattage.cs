/*
 * Turns a sprite into a scratch card by laying a paintable child sprite over a result sprite and
 * rubbing transparent holes into the upper one. Awake builds both children and settles the texture
 * to paint. Update first waits for the scratch sprite to be enabled, then hides the object's own
 * renderer and shows the hint. While the button is held, it casts a ray, maps the hit to texture
 * coordinates, rejects repeated points and paints the rest. The recorded points drive the reveal,
 * which clears the texture and so ends the painting.
 */
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.PhysicsSystem;
using Relief.Engine.Rendering;
using Touches = Relief.Engine.InputSystem.Input;

namespace Relief.Game;

/// <summary>
/// A self-contained scratch card built from sprites: the scene gives this object's sprite (the scratch picture),
/// the result picture, the result's shader and the decorations. Held mouse strokes paint into the picture; the
/// card is revealed once enough distinct stroke points were painted.
/// </summary>
public sealed class Grattage : Behaviour
{
    private Texture2D? tex;
    private Texture2D? imageGrattable;
    private Sprite? mySprite;
    private Sprite? mySpriteResult;
    private SpriteRenderer? sr;
    private SpriteRenderer? srResult;
    private GameObject? newSpriteObj;
    private GameObject? newSpriteResult;
    private GameObject? cur;
    public Texture2D? imageResult;
    private Color C;
    public float pixelsPerUnit = 1f;
    /// <summary>
    /// Texture coordinates of the accepted dabs; the number of entries, not the painted area,
    /// decides the reveal.
    /// </summary>
    private List<Vector2> pointsEffaces = [];
    public GameObject? fireworks;
    public GameObject? bravo;
    public GameObject? perdu;
    public GameObject? cursor;
    public Shader? shader;
    public bool reussite = true;
    /// <summary>
    /// Set once the scratch sprite has taken over from the object's own renderer, so the hint is
    /// created a single time.
    /// </summary>
    private bool cursoraffiche;
    /// <summary>
    /// A percentage, from 0 to 100. With 50, a brush of 100 and a 1000 × 1000 texture, PointsNeeded
    /// gives 500000 / 4241.15 ≈ 117.9, so the 118th distinct point is the one that reveals the
    /// card.
    /// </summary>
    public float pourcentageSeuil = 50f;
    public int TailleDuPinceau = 100;
    /// <summary>
    /// Σ (255 − alpha) of the texture, measured in full at set-up; each dab then adds only its own
    /// change.
    /// </summary>
    private long transparency;
    private readonly RaycastHit[] hits = new RaycastHit[1];

    public Texture2D? ScratchTexture => tex;
    public IReadOnlyList<Vector2> PointsEffaces => pointsEffaces;
    /// <summary>
    /// Null before the hint is shown and again after it is destroyed, even though the field still
    /// holds the old reference.
    /// </summary>
    public GameObject? Hint => Object.Exists(cur) ? cur : null;
    public bool IsRevealed { get; private set; }

    /// <summary>Distinct stroke points after which the card is revealed.</summary>
    public float PointsNeeded(int width, int height) =>
        pourcentageSeuil / 100f * height * width / (TailleDuPinceau * 3.1415927f * 13.5f);

    protected override void Awake()
    {
        imageGrattable = GetComponent<SpriteRenderer>()?.sprite?.texture;
        DemarerLeJeu();
    }

    private void DemarerLeJeu()
    {
        newSpriteObj = Child("SPriteAGratter");
        var box = newSpriteObj.AddComponent<BoxCollider>();
        newSpriteResult = Child("SPriteResult");
        if (imageResult is not null)
        {
            mySpriteResult = Sprite.Create(imageResult, new Rect(0, 0, imageResult.width, imageResult.height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
            srResult = newSpriteResult.AddComponent<SpriteRenderer>();
            srResult.sprite = mySpriteResult;
            srResult.color = Color.white;
            srResult.sortingOrder = 4;
            if (shader is not null) srResult.sharedMaterial = new Material(shader) { name = "result" };
        }
        // Without a scratch picture both the texture and the scratch renderer stay null: Update
        // paints nothing, and the object's own renderer is never replaced.
        if (imageGrattable is null)
        {
            Debug.Log("pas d'image d'enregistrée, la texture de l'image à gratter sera prise comme référence");
            return;
        }
        tex = imageGrattable;
        Debug.Log("La texture de " + tex + " est au format " + tex.format);
        // The brush writes Color32 pixels, so any other format is first copied to RGBA. An RGBA32
        // picture is painted in place, in the very texture the sprite uses.
        if (tex.format != TextureFormat.RGBA32)
            tex = Texture2D.FromRgba(tex.width, tex.height, System.Runtime.InteropServices.MemoryMarshal.AsBytes(tex.PixelsReadOnly).ToArray());
        transparency = GrattageScript.MeasureTransparency(tex);
        mySprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
        sr = newSpriteObj.AddComponent<SpriteRenderer>();
        sr.sprite = mySprite;
        sr.color = Color.white;
        sr.sortingOrder = 5;
        // The collider takes the sprite's size in local units, for example 512 pixels at 100 per
        // unit gives 5.12, so rays hit the area that is drawn.
        box.size = new Vector3(tex.width / pixelsPerUnit, tex.height / pixelsPerUnit, 0f);
        // The children start as visible as the object's own renderer, so a card hidden at set-up
        // doesn't show through them. Without such a renderer they are shown.
        var own = GetComponent<SpriteRenderer>();
        var shown = own is null || own.enabled;
        sr.enabled = shown;
        if (srResult is not null) srResult.enabled = shown;
    }

    /// <summary>
    /// Makes a child at this object's pose with local scale 1, so it follows the card and takes its
    /// size from the card's scale.
    /// </summary>
    private GameObject Child(string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        go.transform.position = transform.position;
        go.transform.rotation = transform.rotation;
        go.transform.localScale = Vector3.One;
        return go;
    }

    protected override void Start()
    {
        // Alpha 0: the brush overwrites pixels instead of blending, so this colour erases the
        // picture and uncovers the result.
        C = new Color(0f, 0f, 0f, 0f);
        pointsEffaces = [];
    }

    protected override void Update()
    {
        var own = GetComponent<SpriteRenderer>();
        if (!cursoraffiche)
        {
            if (sr is not null && sr.enabled)
            {
                if (own is not null) own.enabled = false;
                ShowHint();
                cursoraffiche = true;
            }
            else if (own is not null)
            {
                // Until the hand-over, the object's own renderer is the visibility switch, and
                // both children copy it every frame.
                if (sr is not null) sr.enabled = own.enabled;
                if (srResult is not null) srResult.enabled = own.enabled;
            }
        }
        // The hint goes on the frame after the first accepted point, since points are recorded
        // further down.
        if (pointsEffaces.Count >= 1 && Object.Exists(cur)) Destroy(cur!);
        if (tex is null) return;
        // Tested before painting, so the dab that passes the threshold is followed by the reveal
        // on the next frame.
        if (pointsEffaces.Count > PointsNeeded(tex.width, tex.height))
        {
            toutdecouvert();
            return;
        }

        var camera = Camera.main;
        if (!Touches.GetMouseButton(0) || camera is null) return;
        var ray = camera.ScreenPointToRay(new Vector2(Touches.mousePosition.X, Touches.mousePosition.Y));
        if (Physics.RaycastNonAlloc(ray, hits) == 0) return;
        var at = calculCoordonnees(hits[0].point);
        // A pointer held still yields the same coordinates, so it neither paints again nor counts
        // towards the reveal.
        if (!verificateur(at)) return;
        Brush.Dab(tex, (int)at.X, (int)at.Y, C, TailleDuPinceau, ref transparency);
        tex.Apply();
    }

    /// <summary>True, recording the point, when (x, y) was not painted yet (exact comparison).</summary>
    public bool verificateur(Vector2 point)
    {
        if (pointsEffaces.Contains(point)) return false;
        pointsEffaces.Add(point);
        return true;
    }

    /// <summary>The texture coordinates of a point of the card, in its own x–y plane from its lower-left corner.</summary>
    public Vector2 calculCoordonnees(Vector3 P)
    {
        var t = transform;
        var w = tex?.width ?? 0;
        var h = tex?.height ?? 0;
        var halfW = t.localScale.X * w / pixelsPerUnit / 2f;
        var halfH = t.localScale.Y * h / pixelsPerUnit / 2f;
        // A is the lower-left corner, D the lower-right and B the upper-left, all in world space.
        var A = t.position - t.right * halfW - t.up * halfH;
        var D = t.position + t.right * halfW - t.up * halfH;
        var B = t.position - t.right * halfW + t.up * halfH;
        var u = new Vector2(D.X - A.X, D.Y - A.Y);
        var v = new Vector2(B.X - A.X, B.Y - A.Y);
        // Solves P = A + c·u + b·v in x and y, with c the share of the width and b that of the
        // height. For a 200 × 100 picture at 100 pixels per unit, unrotated at the origin with
        // scale 1, A is (−1, −0.5), u (2, 0) and v (0, 1). The point (0.5, 0) gives det 2, b 0.5
        // and c 0.75, hence pixel (150, 50).
        var det = v.Y * u.X - v.X * u.Y;
        float b, c;
        // The determinant is zero when the edges are parallel or empty in x–y, as with a
        // zero-sized texture or a card seen edge-on; b then falls back to the top edge.
        if (det != 0f) b = (u.Y * A.X + P.Y * u.X - u.X * A.Y - P.X * u.Y) / det;
        else
        {
            Debug.Log("Calcul impossible, attentions aux vecteurs " + u + " et " + v);
            b = 1f;
        }
        // This division needs a width edge with some x extent; without one, c falls back to the
        // right edge.
        if (u.X != 0f) c = (P.X - A.X - b * v.X) / u.X;
        else
        {
            Debug.Log("Calcul impossible, attentions au vecteur " + u);
            c = 1f;
        }
        return new Vector2(c * w, b * h);
    }

    private void ShowHint()
    {
        if (cursor is null || newSpriteResult is null) return;
        cur = Instantiate(cursor, transform);
        cur.transform.position = newSpriteResult.transform.position;
        cur.transform.rotation = newSpriteResult.transform.rotation;
        cur.transform.localScale = newSpriteResult.transform.localScale;
        cur.transform.position += new Vector3(0f, 0f, -0.5f);
        cur.transform.position += cur.transform.up * transform.localScale.Y;
        // Loops the hint's motions whatever their own setting, until the first accepted point
        // destroys it.
        foreach (var a in cur.GetComponentsInChildren<DecorationAnimation>(true)) a.Play(looping: true);
    }

    /// <summary>
    /// Checks no threshold itself, so a direct call reveals the card at once; after a reveal the
    /// null texture makes further calls do nothing.
    /// </summary>
    public void toutdecouvert()
    {
        if (tex is null || newSpriteResult is null) return;
        var h = tex.height;
        // Removing the upper sprite uncovers the result, which was drawn beneath it all along.
        if (Object.Exists(newSpriteObj)) Destroy(newSpriteObj!);
        var result = newSpriteResult.transform;
        if (reussite && fireworks is not null)
        {
            var f = Instantiate(fireworks, transform);
            // Drops the fireworks half the picture's unscaled height below the centre: 400 pixels
            // at 100 per unit gives 2 units.
            f.transform.position = result.position - new Vector3(0f, h / pixelsPerUnit * 0.5f, 0f);
            f.transform.rotation = QuaternionUtil.Euler(transform.eulerAngles.X + 230f, 0f, 0f);
            f.transform.localScale = result.localScale;
            f.SetActive(true);
        }
        // A loss without a loss decoration shows none; never the win's.
        var decoration = reussite ? bravo : perdu;
        if (bravo is not null && decoration is not null)
        {
            var d = Instantiate(decoration, transform);
            d.transform.position = result.position;
            d.transform.rotation = result.rotation;
            // Places the decoration 2 units under the top edge, before scaling: a 600-pixel
            // picture at 100 per unit gives 3 − 2 = 1 unit above the centre, and one under 400
            // pixels puts it below the centre.
            d.transform.position += d.transform.up * ((h / pixelsPerUnit * 0.5f - 2f) * transform.localScale.Y);
            d.transform.localScale = result.localScale;
            d.transform.Rotate(new Vector3(0f, -180f, 0f));
            d.SetActive(true);
            // Restarts each motion as a single run, even one that began looping when the
            // decoration was activated; a pop then ends at full size.
            foreach (var a in d.GetComponentsInChildren<DecorationAnimation>(true)) a.Play(looping: false);
        }
        tex = null;
        IsRevealed = true;
    }
}
