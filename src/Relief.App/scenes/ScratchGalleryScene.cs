/*
 * Sets up a small demo world in code, with a camera, a scratch card and three medals, each group
 * with captions under it. Build makes an inactive Templates object and the shine shader first,
 * because the card is then handed the shader and the hint, fireworks and word objects parented
 * there. Cover, Result and Medal compute their textures pixel by pixel, and these are wrapped in
 * sprites or given to the Grattage and animationImage components. Once the scene runs, ShineSweep
 * moves the _Shine value of the result's material frame by frame.
 */
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Rendering;
using Relief.Game;

namespace Relief.Scenes;

/// <summary>
/// Developer scene of the game's self-contained pieces: a sprite scratch card (rub it with the mouse) whose result
/// is drawn with the scene's own shining shader, and three pictures that appear pixel by pixel (at random, by
/// columns, by rows).
/// </summary>
public static class ScratchGalleryScene
{
    public const string Name = "scratch-gallery";

    /// <summary>Lays a band of light across the picture, moving with <c>_Shine</c> (0 to 1.6).</summary>
    public const string ShineShader = """
        uniform float _Shine;
        void main()
        {
            vec4 c = baseColor();
            float d = fragRawUv.x + fragRawUv.y * 0.4 - _Shine;
            float band = 1.0 - smoothstep(0.0, 0.09, abs(d));
            finalColor = vec4(min(c.rgb + band * 0.55, vec3(1.0)), c.a);
        }
        """;

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = Color.FromBytes(0x1B, 0x24, 0x33);
        // The card and the pictures lie at z 0, so a smaller z is nearer the camera; the fireworks
        // and the words rely on this to sit in front.
        cam.transform.position = new Vector3(0f, 0f, -10f);

        // Must be inactive before the hint, fireworks and words are parented to it, so that they
        // stay hidden in the scene while the card still holds references to them.
        var templates = new GameObject("Templates");
        templates.SetActive(false);
        // Looks the shader up by name first and creates it only when that gives null, so a shader
        // already registered under this name is reused. The declared property has to match the
        // uniform's name, which ShineSweep also uses.
        var shine = Shader.Find("Relief/ResultShine") ?? Shader.Create("Relief/ResultShine", ShineShader, RenderQueue.Transparent,
            new ShaderProperty("_Shine", ShaderPropertyType.Float, Vector4.Zero));

        var cardObject = new GameObject("Grattage");
        cardObject.transform.position = new Vector3(-2.6f, 0.3f, 0f);
        var front = cardObject.AddComponent<SpriteRenderer>();
        // At 100 pixels per unit the 400 by 250 cover measures 4 by 2.5 units. The card's
        // pixelsPerUnit and the size of its result picture repeat these numbers, so change them
        // together.
        front.sprite = Sprite.Create(Cover(400, 250), new Rect(0, 0, 400, 250), new Vector2(0.5f, 0.5f), 100f);
        var card = cardObject.AddComponent<Grattage>();
        card.pixelsPerUnit = 100f;
        card.TailleDuPinceau = 30;
        card.imageResult = Result(400, 250);
        card.shader = shine;
        card.cursor = Hint(templates.transform);
        card.fireworks = Fireworks(templates.transform);
        card.bravo = Word(templates.transform, "bravo", "BRAVO !", Color.FromBytes(0xB0, 0x30, 0x2A));
        card.perdu = Word(templates.transform, "perdu", "PERDU…", GameWidgetTemplate.Slate);
        cardObject.AddComponent<ShineSweep>();

        // The card reaches 1.25 units below its centre at y 0.3, so its lower edge is at -0.95 and
        // a caption centred at -1.5 stays clear of it.
        Caption("Grattez la carte avec la souris", new Vector3(-2.6f, -1.5f, 0f));
        var pictures = new[] { (1, "au hasard"), (2, "par colonnes"), (3, "par lignes") };
        for (var i = 0; i < pictures.Length; i++)
        {
            // The number serves three times: in the object's name, as the medal's hue and as the
            // reveal pattern given to animationImage.
            var (choice, label) = pictures[i];
            var go = new GameObject("animationImage" + choice);
            // A medal is 40 pixels at 10 per unit, or 4 units, scaled by 0.4 to 1.6. Steps of 1.9
            // therefore leave a gap of 0.3, with centres at 1.6, 3.5 and 5.4.
            go.transform.position = new Vector3(1.6f + i * 1.9f, 0.5f, 0f);
            go.transform.localScale = new Vector3(0.4f);
            var own = go.AddComponent<SpriteRenderer>();
            var finalPicture = Medal(40, choice);
            own.sprite = Sprite.Create(finalPicture, new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 10f);
            var reveal = go.AddComponent<animationImage>();
            // A second call gives a separate texture with the same pixels, so the sprite and the
            // reveal do not share one texture object.
            reveal.tex = Medal(40, choice);
            reveal.ChoixAnimation = choice;
            Caption(label, new Vector3(1.6f + i * 1.9f, -1.5f, 0f));
        }
    }

    /// <summary>Sweeps the result's shine across it, again and again.</summary>
    private sealed class ShineSweep : Behaviour
    {
        /// <summary>
        /// Looks the child up by name on each update and does nothing while the child, its renderer
        /// or its material is missing. The name's unusual capitals must be kept, or the shine stops
        /// without an error.
        /// </summary>
        protected override void Update()
        {
            var result = transform.Find("SPriteResult")?.GetComponent<SpriteRenderer>();
            // The value runs from -0.3 up to 1.9 and starts over every 2.2 / 0.6, about 3.7
            // seconds. Over raw coordinates from 0 to 1 the shader's x + 0.4y spans 0 to 1.4 and
            // the band fades out 0.09 to either side, so both ends of the sweep lie off the
            // picture and make a short pause between passes.
            result?.sharedMaterial?.SetFloat("_Shine", Time.time * 0.6f % 2.2f - 0.3f);
        }
    }

    private static void Caption(string text, Vector3 at)
    {
        var label = new GameObject("Caption").AddComponent<TextMesh>();
        label.transform.position = at;
        label.text = text;
        label.fontSize = 24;
        label.characterSize = 0.12f;
        label.anchor = TextAnchor.MiddleCenter;
        label.color = Color.FromBytes(0xE8, 0xEC, 0xF1);
    }

    private static GameObject Hint(Transform templates)
    {
        var root = new GameObject("cursor");
        root.transform.SetParent(templates, false);
        var hand = new GameObject("Doigt").AddComponent<TextMesh>();
        hand.transform.SetParent(root.transform, false);
        hand.text = "↓  Grattez ici  ↓";
        hand.fontSize = 24;
        hand.characterSize = 0.1f;
        hand.anchor = TextAnchor.MiddleCenter;
        hand.color = Color.white;
        // Over the card's sprites, which sort by their order before distance.
        hand.sortingOrder = 7;
        var bob = hand.gameObject.AddComponent<DecorationAnimation>();
        bob.motion = DecorationAnimation.Motion.Bob;
        bob.amplitude = 0.15f;
        // Keeps the bobbing from starting merely because the hint is enabled; something has to
        // start it explicitly.
        bob.playOnEnable = false;
        return root;
    }

    private static GameObject Fireworks(Transform templates)
    {
        var root = new GameObject("fireworks");
        root.transform.SetParent(templates, false);
        // One texture serves the three stars; only their positions and periods differ.
        var burst = GameWidgetTemplate.Burst();
        for (var i = 0; i < 3; i++)
        {
            var star = new GameObject("burst" + i);
            star.transform.SetParent(root.transform, false);
            // Places the stars at x -1.6, 0 and 1.6, slightly towards the camera.
            star.transform.localPosition = new Vector3(-1.6f + 1.6f * i, 0f, -0.3f);
            var sprite = star.AddComponent<SpriteRenderer>();
            sprite.sprite = Sprite.Create(burst, new Rect(0, 0, burst.width, burst.height), new Vector2(0.5f, 0.5f), 110f);
            sprite.sortingOrder = 6;
            var pulse = star.AddComponent<DecorationAnimation>();
            pulse.motion = DecorationAnimation.Motion.Pulse;
            pulse.amplitude = 0.3f;
            // Periods of 0.8, 1.05 and 1.3 keep the three pulses from beating in step.
            pulse.period = 0.8f + 0.25f * i;
        }
        return root;
    }

    /// <summary>A word that pops in; its face is turned so that it still faces the camera after the card's half turn.</summary>
    private static GameObject Word(Transform templates, string name, string text, Color color)
    {
        var root = new GameObject(name);
        root.transform.SetParent(templates, false);
        var label = new GameObject(name + "Text").AddComponent<TextMesh>();
        label.transform.SetParent(root.transform, false);
        label.transform.localRotation = QuaternionUtil.Euler(0f, 180f, 0f);
        // Half a turn about y changes the sign of z, so 0.3 behind the card becomes 0.3 in front
        // of it once the card has turned. Change this together with the label's rotation.
        label.transform.localPosition = new Vector3(0f, 0f, 0.3f);
        label.text = text;
        label.fontSize = 40;
        label.characterSize = 0.14f;
        label.anchor = TextAnchor.MiddleCenter;
        label.color = color;
        // One above the fireworks' order of 6, so the word is drawn over the bursts.
        label.sortingOrder = 7;
        var pop = root.AddComponent<DecorationAnimation>();
        pop.motion = DecorationAnimation.Motion.Pop;
        pop.period = 0.5f;
        pop.loop = false;
        pop.playOnEnable = false;
        return root;
    }

    /// <summary>A silver cover with a speckled sheen.</summary>
    private static Texture2D Cover(int w, int h)
    {
        var t = new Texture2D(w, h) { name = "cover" };
        var pixels = new Color32[w * h];
        // The fixed seed gives the same speckles each time the cover is built.
        var random = new Random(54);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // Multiplying by the float first keeps the division in floating point; (x + y) / (w +
            // h) on its own would be an integer division giving 0. Grey stays between 0.62 and
            // 0.88, so even blue, raised by 1.04, stays below 1.
            var g = 0.62f + 0.18f * (x + y) / (w + h) + (float)random.NextDouble() * 0.08f;
            var border = x < 6 || y < 6 || x >= w - 6 || y >= h - 6;
            pixels[y * w + x] = border ? Color.FromBytes(0x9A, 0x7B, 0x1E) : new Color(g, g, g * 1.04f);
        }
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    /// <summary>The prize under the cover: a warm gradient with a gold star.</summary>
    private static Texture2D Result(int w, int h)
    {
        var t = new Texture2D(w, h) { name = "result" };
        var pixels = new Color32[w * h];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // Both axes are divided by half the height, so the star is not stretched on a wide
            // picture: for 400 by 250, dx runs from -1.6 to about 1.6 and dy from -1 to about 1.
            var dx = (x - w / 2f) / (h / 2f);
            var dy = (y - h / 2f) / (h / 2f);
            var angle = MathF.Atan2(dy, dx);
            var r = MathF.Sqrt(dx * dx + dy * dy);
            // The outline's radius swings five times per turn between 0.2 and 0.7, giving five
            // points, one of them along positive x. At a height of 250 that is 25 to 87.5 pixels.
            var star = r < 0.45f + 0.25f * MathF.Cos(5f * angle);
            var bg = Color.Lerp(Color.FromBytes(0xFF, 0xE2, 0x8A), Color.FromBytes(0xF0, 0x8A, 0x24), y / (float)h);
            pixels[y * w + x] = star ? GameWidgetTemplate.Gold : bg;
        }
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    /// <summary>A small round medal, a different hue for each pattern.</summary>
    private static Texture2D Medal(int n, int hue)
    {
        var t = new Texture2D(n, n) { name = "medal" + hue };
        var pixels = new Color32[n * n];
        var tint = hue switch
        {
            1 => Color.FromBytes(0xE8, 0xB1, 0x1C),
            2 => Color.FromBytes(0x2F, 0x9E, 0xD8),
            _ => Color.FromBytes(0xD8, 0x4A, 0x6B),
        };
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            // Measures from the pixel's centre, which keeps the disc symmetrical for an even size
            // such as 40.
            var dx = x + 0.5f - n / 2f;
            var dy = y + 0.5f - n / 2f;
            var r = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
            // Pixels outside the inscribed circle keep the array's default value, which leaves the
            // corners clear.
            if (r > 1f) continue;
            // The outer fifth of the radius is a white rim; inside it the tint is lightened by
            // almost 35% at the centre, falling to 7% at the rim.
            var c = r > 0.8f ? Color.white : Color.Lerp(tint, Color.white, 0.35f * (1f - r));
            pixels[y * n + x] = c;
        }
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }
}
