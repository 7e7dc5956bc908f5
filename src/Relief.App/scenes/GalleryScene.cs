/*
 * Fills a scene with sample objects whose textures are all computed in code, so that drawing and
 * picking can be checked by eye. Build places the camera first, then the shader quads, the cut
 * cube, the sprite, the label and three boxes; Quad and Make do the repeated work for materials
 * and textures. RayHighlighter then runs on its own every frame and finds its targets by ray cast,
 * with no list of the boxes.
 */
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.InputSystem;
using Relief.Engine.PhysicsSystem;
using Relief.Engine.Rendering;

namespace Relief.Scenes;

/// <summary>
/// Developer scene: one textured quad per shader (dissolve half way, chroma key over a checker, a cube cut by a
/// clipping plane), a sprite, a 3D label, and the box under the mouse lit up by a ray cast.
/// </summary>
public static class GalleryScene
{
    public const string Name = "gallery";

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundTexture = Gradient();
        cam.transform.position = new Vector3(0, 2.6f, -6.5f);
        cam.transform.LookAt(new Vector3(0, 0.5f, 0));

        var picture = Picture();
        Quad("Standard", new Vector3(-3f, 2.2f, 0), Shader.Find("Standard")!, m => m.mainTexture = picture);
        Quad("Dissolve", new Vector3(-1f, 2.2f, 0), Shader.Find("Dissolve")!, m =>
        {
            m.mainTexture = picture;
            m.SetFloat("_Dissolveamout", 0.5f);
            m.SetTexture("_Noise", Noise());
            m.SetFloat("_Noisefactor", 0.4f);
            m.SetFloat("_Noisethickness", 0.06f);
            m.SetColor("_Dissolve_Color", new Color(1f, 0.6f, 0.1f));
            // The two bounds are the quad's lower and upper edges in world space: centre 2.2,
            // height 1.2, hence 1.6 to 2.8. They must follow if the quad is moved or resized.
            m.SetFloat("_boundingboxbottom", 1.6f);
            m.SetFloat("_boudingboxtop", 2.8f);
        });
        // Stands 0.05 behind the chroma key quad as seen from the camera at z = −6.5, so it shows
        // where the green is keyed out and the two surfaces don't share a depth.
        Quad("Checker", new Vector3(1f, 2.2f, 0.05f), Shader.Find("Unlit/Texture")!, m => m.mainTexture = Checker());
        Quad("ChromaKey", new Vector3(1f, 2.2f, 0), Shader.Find("ChromaKey")!, m =>
        {
            m.mainTexture = GreenScreen();
            m.SetColor("_keyingColor", new Color(0, 1, 0));
            m.SetFloat("_thresh", 0.3f);
        });

        var cube = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube, "Clipped cube");
        cube.transform.position = new Vector3(3f, 2.2f, 0);
        cube.transform.rotation = QuaternionUtil.Euler(25, 35, 0);
        var clip = cube.GetComponent<MeshRenderer>()!.sharedMaterial!;
        clip.shader = Shader.Find("Clipping")!;
        clip.mainTexture = picture;
        // Normal (0, 1, 0) with offset −2.3 gives the level y = 2.3, which is 0.1 above the cube's
        // centre and so cuts through it.
        clip.SetVector("_ClippingPlane", new Vector4(0, 1, 0, -2.3f));
        clip.SetColor("_ClippingColor", new Color(1f, 0.25f, 0.3f));
        clip.SetFloat("_ClippingColorWidth", 0.04f);

        var sprite = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        var star = Star();
        // At 64 pixels to the unit, the 64-pixel star is one unit wide, turning about its middle.
        sprite.sprite = Sprite.Create(star, new Rect(0, 0, star.width, star.height), new Vector2(0.5f, 0.5f), 64f);
        sprite.color = new Color(1f, 0.9f, 0.4f);
        sprite.transform.position = new Vector3(-2.6f, 0.5f, 0);

        var label = new GameObject("Label").AddComponent<TextMesh>();
        label.text = "Relief — 3D : éàçùœ « ça marche »";
        label.characterSize = 0.3f;
        label.fontSize = 6;
        label.anchor = TextAnchor.MiddleCenter;
        label.alignment = TextAlignment.Center;
        label.color = Color.white;
        label.transform.position = new Vector3(0, 1.4f, 0);

        // Boxes stand at x = −1.3, 0 and 1.3, turned by 20, 45 and 70 degrees so that different
        // faces meet the ray.
        for (var i = 0; i < 3; i++)
        {
            var box = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube, $"Box {i + 1}");
            box.transform.position = new Vector3((i - 1) * 1.3f, 0.5f, 0);
            box.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
            box.transform.rotation = QuaternionUtil.Euler(0, 20 + i * 25, 0);
            box.GetComponent<MeshRenderer>()!.material.color = new Color(0.55f, 0.6f, 0.7f);
        }
        new GameObject("Highlighter").AddComponent<RayHighlighter>();

        var help = new GameObject("Help").AddComponent<DebugOverlay>();
        help.text = "Galerie : Standard, Dissolve 0,5, ChromaKey, Clipping, sprite, texte 3D ; survolez les boîtes";
        help.fontSize = 18f;
    }

    /// <summary>
    /// Creates a new material for each quad, so setup can change shader values without touching
    /// another quad. The setup runs before the material is attached to the renderer.
    /// </summary>
    private static void Quad(string name, Vector3 at, Shader shader, Action<Material> setup)
    {
        var go = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Quad, name);
        go.transform.position = at;
        go.transform.localScale = new Vector3(1.6f, 1.2f, 1f);
        var m = new Material(shader) { name = name };
        setup(m);
        go.GetComponent<MeshRenderer>()!.sharedMaterial = m;
    }

    /// <summary>
    /// Calls pixel row by row from y = 0, with x running fastest, and uploads once at the end with
    /// Apply. Noise depends on there being exactly one call per pixel in this order.
    /// </summary>
    private static Texture2D Make(int w, int h, Func<int, int, Color> pixel, string name)
    {
        var t = new Texture2D(w, h) { name = name };
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            t.SetPixel(x, y, pixel(x, y));
        t.Apply();
        return t;
    }

    /// <summary>
    /// Dividing by 35, the last of the 36 row indices, makes the blend run exactly from 0 to 1.
    /// </summary>
    private static Texture2D Gradient() => Make(64, 36, (_, y) =>
        Color.Lerp(new Color(0.05f, 0.06f, 0.1f), new Color(0.25f, 0.32f, 0.45f), y / 35f), "Camera picture");

    /// <summary>Warm at the bottom, a blue band on top: upside-down drawing shows at once.</summary>
    private static Texture2D Picture() => Make(128, 96, (x, y) =>
        y > 72 ? new Color(0.2f, 0.4f, 0.9f) : new Color(0.9f, 0.5f + 0.4f * x / 127f, 0.3f), "Picture");

    /// <summary>
    /// Integer division groups the pixels into squares of 8, giving 8 × 8 of them.
    /// </summary>
    private static Texture2D Checker() => Make(64, 64, (x, y) =>
        ((x / 8) + (y / 8)) % 2 == 0 ? Color.white : new Color(0.2f, 0.2f, 0.2f), "Checker");

    /// <summary>A red disc on a green screen.</summary>
    private static Texture2D GreenScreen() => Make(96, 96, (x, y) =>
        (x - 48) * (x - 48) + (y - 48) * (y - 48) < 30 * 30 ? new Color(0.85f, 0.15f, 0.2f) : Color.green, "Green screen");

    /// <summary>
    /// The fixed seed repeats the same pattern at each launch, so the dissolve edge can be compared
    /// between runs. One draw serves all three channels, which keeps the noise grey.
    /// </summary>
    private static Texture2D Noise()
    {
        var rng = new Random(7);
        return Make(64, 64, (_, _) => { var v = (float)rng.NextDouble(); return new Color(v, v, v); }, "Noise");
    }

    /// <summary>
    /// The edge radius swings with the cosine of five times the angle, between 8 and 28 pixels,
    /// which gives five points. The centre 31.5 lies midway between pixels 0 and 63, so the longest
    /// point still fits.
    /// </summary>
    private static Texture2D Star() => Make(64, 64, (x, y) =>
    {
        var d = new Vector2(x - 31.5f, y - 31.5f);
        var angle = MathF.Atan2(d.Y, d.X);
        var radius = 18f + 10f * MathF.Cos(5 * angle);
        return d.Length() < radius ? Color.white : Color.clear;
    }, "Star");
}

/// <summary>Lights up the box under the mouse (or finger) through a ray cast from the main camera.</summary>
public sealed class RayHighlighter : Behaviour
{
    /// <summary>
    /// The renderer now tinted, or null when the pointer is over none.
    /// </summary>
    private MeshRenderer? _lit;
    /// <summary>
    /// Colour to give back to _lit; it has meaning only while _lit is set.
    /// </summary>
    private Color _was;

    /// <summary>
    /// Compares the renderer under the pointer with the one lit before and acts only on a change:
    /// the old one gets its colour back, then the new one is saved and tinted. Without a main
    /// camera nothing changes and the present tint stays.
    /// </summary>
    protected override void Update()
    {
        if (Camera.main is not { } cam) return;
        MeshRenderer? hit = null;
        // A miss and a hit on a collider without a MeshRenderer both leave hit null, and so both
        // clear the highlight.
        if (Physics.Raycast(cam.ScreenPointToRay(Relief.Engine.InputSystem.Input.mousePosition), out var info))
            hit = info.collider.GetComponent<MeshRenderer>();
        // Needed for more than speed: going on with the same box would mix up restoring and saving
        // on every frame the pointer rests there.
        if (ReferenceEquals(hit, _lit)) return;
        // The lit object may have been destroyed since the last frame, so its existence is checked
        // before its material is touched.
        if (Object.Exists(_lit)) _lit!.material.color = _was;
        _lit = hit;
        if (hit is null) return;
        // Saved before the tint is applied; the other way round, the highlight would be stored as
        // the box's own colour.
        _was = hit.material.color;
        hit.material.color = new Color(1f, 0.85f, 0.2f);
    }
}
