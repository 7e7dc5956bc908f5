using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Rendering;
using Random = System.Random;

namespace Relief.Game;

/// <summary>
/// Makes a picture appear pixel by pixel on a sprite of its own (random pixels at a growing rate, column by column
/// or row by row), then shows this object's sprite and fades the animated copy away. It starts by itself.
/// </summary>
public sealed class animationImage : Behaviour
{
    public Texture2D? tex;
    private Sprite? mySprite;
    private SpriteRenderer? sr;
    private GameObject? newSpriteObj;
    private Color C;
    private float pixelsPerUnit = 100f;
    private List<Pixel> listePixels = [];
    private readonly List<List<Pixel>> listeColPixels = [];
    /// <summary>1 random, 2 by columns, 3 by rows; any other value leaves the picture cleared.</summary>
    public int ChoixAnimation = 1;
    private bool animationFinie;
    private bool affichageFini;
    private int numPix;
    private int nbPix;
    private int nbAfficher = 1;
    private readonly Random random = new();

    public bool AnimationFinie => animationFinie;
    public bool AffichageFini => affichageFini;
    public int Remaining => listePixels.Count;
    public int NbAfficher => nbAfficher;
    public SpriteRenderer? AnimatedRenderer => sr;

    protected override void Start()
    {
        var own = GetComponent<SpriteRenderer>();
        if (own is not null) own.enabled = false;
        C = new Color(0f, 0f, 0f, 0f);
        animationFinie = false;
        affichageFini = false;
        DemarerAnimation();
    }

    public void DemarerAnimation()
    {
        newSpriteObj = new GameObject("SpriteAnimee");
        newSpriteObj.transform.SetParent(transform, false);
        newSpriteObj.transform.position = transform.position;
        newSpriteObj.transform.rotation = transform.rotation;
        if (tex is null)
        {
            // Nothing to reveal: this object's own sprite is shown as it is.
            Debug.Log("pas d'image de loader");
            affichageFini = true;
            var own = GetComponent<SpriteRenderer>();
            if (own is not null) own.enabled = true;
            return;
        }
        Debug.Log("La texture de " + tex + " est au format " + tex.format);
        if (tex.format != TextureFormat.RGBA32)
            tex = Texture2D.FromRgba(tex.width, tex.height, System.Runtime.InteropServices.MemoryMarshal.AsBytes(tex.PixelsReadOnly).ToArray());

        mySprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), pixelsPerUnit / 10f);
        sr = newSpriteObj.AddComponent<SpriteRenderer>();
        sr.sprite = mySprite;
        sr.color = Color.white;
        sr.sortingOrder = 1;

        listePixels = [];
        int w = tex.width, h = tex.height;
        var pixels = tex.GetPixels32();
        switch (ChoixAnimation)
        {
            case 3:
                for (var j = 1; j < h; j++) AddRow(j);
                AddRow(0);
                break;
            case 4:
                for (var j = 0; j < h; j++)
                {
                    var row = new List<Pixel>(w);
                    for (var i = 0; i < w; i++) row.Add(new Pixel(i, j, pixels[j * w + i]));
                    listeColPixels.Add(row);
                }
                break;
            default:
                for (var i = 1; i < w; i++) AddColumn(i);
                AddColumn(0);
                break;
        }
        tex.Fill(C);
        tex.Apply();
        nbPix = listePixels.Count;
        return;

        void AddRow(int j)
        {
            for (var i = 0; i < w; i++) listePixels.Add(new Pixel(i, j, pixels[j * w + i]));
        }

        void AddColumn(int i)
        {
            for (var j = 0; j < h; j++) listePixels.Add(new Pixel(i, j, pixels[j * w + i]));
        }
    }

    protected override void Update()
    {
        if (!affichageFini) AnimationOuverture(ChoixAnimation);
    }

    public void AnimationOuverture(int choix)
    {
        if (tex is null) return;
        if (animationFinie)
        {
            Fade();
            return;
        }
        if (listePixels.Count == 0 && choix is 1 or 2 or 3)
        {
            var own = GetComponent<SpriteRenderer>();
            if (own is not null) own.enabled = true;
            animationFinie = true;
            return;
        }
        switch (choix)
        {
            case 1:
                nbAfficher = (nbPix - listePixels.Count) / 10 + 2;
                // The count of entries left shrinks while n grows: with 3 left and 10 to show, 2 are restored.
                for (var n = 0; n < Math.Min(listePixels.Count, nbAfficher); n++)
                {
                    numPix = random.Next(listePixels.Count);
                    var p = listePixels[numPix];
                    tex.SetPixel(p.i, p.j, p.couleur);
                    // Any pixel left is as likely as any other: the last entry may take the freed place.
                    listePixels[numPix] = listePixels[^1];
                    listePixels.RemoveAt(listePixels.Count - 1);
                }
                break;
            case 2:
                RestoreFirst(tex.height);
                break;
            case 3:
                RestoreFirst(2 * tex.height);
                break;
            default:
                return;
        }
        tex.Apply();
    }

    private void RestoreFirst(int count)
    {
        count = Math.Min(count, listePixels.Count);
        for (var n = 0; n < count; n++)
        {
            var p = listePixels[n];
            tex!.SetPixel(p.i, p.j, p.couleur);
        }
        listePixels.RemoveRange(0, count);
    }

    /// <summary>Lowers every pixel's alpha by a tenth; done once the last pixel written is transparent.</summary>
    private void Fade()
    {
        int w = tex!.width, h = tex.height;
        var pixels = tex.PixelsForWriting(new RectInt(0, 0, w, h));
        for (var i = 0; i < w; i++)
        for (var j = 0; j < h; j++)
        {
            Color c = pixels[j * w + i];
            c = c with { a = c.a - 0.1f };
            C = c;
            pixels[j * w + i] = c;
        }
        tex.Apply();
        if (C.a <= 0f) affichageFini = true;
    }
}
