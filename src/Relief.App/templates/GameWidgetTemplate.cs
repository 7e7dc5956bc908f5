/*
 * Assembles the scratch card's object tree in code and returns its root. Build makes the two
 * planes and the panel, adds GrattageScript, then fills its fields with the parts that the private
 * helpers hand back. The order matters: the result buttons need the card instance, and the layout
 * component needs the finished text and both buttons. Label produces the words on the banners, the
 * reward and the buttons, while Burst paints the fireworks' picture pixel by pixel. Apart from
 * fixed colours and a rotation the class keeps no state, so what happens after the build is up to
 * the attached components.
 */
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.PhysicsSystem;
using Relief.Engine.Rendering;
using Relief.Game;

namespace Relief.Scenes;

/// <summary>
/// Builds the scratch card's template object, laid out for a unit widget like the image widget: the container is
/// scaled to the layer's size. The scratch picture lies on the image plane just over the result plane; the
/// decorations, the reward text and the result buttons stand in <c>panelButton</c>, which the card scales to a
/// square as high as the card, so they keep their shape on a card of any width (top of the card towards −z).
/// </summary>
public static class GameWidgetTemplate
{
    /// <summary>
    /// Marks the winning side, on the "bravo" banner and the winning button, and also tints the
    /// middle of the burst; Slate marks the losing side.
    /// </summary>
    public static readonly Color Gold = Color.FromBytes(0xE8, 0xB1, 0x1C);
    public static readonly Color Slate = Color.FromBytes(0x5E, 0x6B, 0x7A);

    // Text lying in the x–z plane, read from above with its top towards −z.
    private static readonly Quaternion Lying = EulerAngles.ToQuaternion(90f, 180f, 0f);

    public static GameObject Build(Transform templatesRoot, Texture2D noImageTexture)
    {
        var root = new GameObject("jeuWidget");
        root.transform.SetParent(templatesRoot, false);
        var container = new GameObject("widgetContainer");
        container.transform.SetParent(root.transform, false);

        var back = MarkerPlane.Add(container.transform, "goBack", MarkerPlane.Create(), Shader.Find("Unlit/Texture")!);
        // Culling is off so that the plane shows from both sides. MarkerPlane.Add gives each plane
        // its own material, so this setting touches no other plane.
        back.sharedMaterial!.SetFloat("_Cull", 0);
        var front = MarkerPlane.Add(container.transform, "imagePlane", MarkerPlane.Create(), Shader.Find("Unlit/Transparent")!);
        front.sharedMaterial!.SetFloat("_Cull", 0);
        // Lifts the scratch picture 0.05 above the result plane, which stays at height 0, so the
        // two do not share a depth. Its transparent shader lets the result show wherever the
        // picture's alpha is low.
        front.transform.localPosition = new Vector3(0f, 0.05f, 0f);
        var box = front.gameObject.AddComponent<BoxCollider>();
        box.size = new Vector3(1f, 0.01f, 1f);
        // An object without a renderer, with the same position and collider size as the image
        // plane. Change the two together, or they no longer coincide.
        var reference = new GameObject("goFront");
        reference.transform.SetParent(container.transform, false);
        reference.transform.localPosition = front.transform.localPosition;
        reference.AddComponent<BoxCollider>().size = box.size;

        var panel = new GameObject("panelButton");
        panel.transform.SetParent(container.transform, false);
        // Above the image plane's 0.05, so the decorations and buttons lie over the scratch
        // picture.
        panel.transform.localPosition = new Vector3(0f, 0.2f, 0f);

        var card = root.AddComponent<GrattageScript>();
        card.widgetContainer = container;
        card.imagePlane = front;
        card.elementCollider = box;
        card.noImageTexture = noImageTexture;
        card.goFront = reference;
        card.goBack = back.gameObject;
        card.panelButton = panel;
        // Hangs from the root rather than the container, so the container's scaling does not
        // stretch the marker.
        card.errorOccurFlag = ErrorFlag(root.transform);

        card.bravo = Banner(panel.transform, "bravo", "BRAVO !", Gold);
        card.perdu = Banner(panel.transform, "perdu", "PERDU…", Slate);
        card.fireworks = Fireworks(panel.transform);
        card.textGagne3D = RewardText(panel.transform);
        card.boutonGagne = ResultButton(panel.transform, "boutonGagne", "Je participe", Gold, card, win: true);
        card.boutonPerdu = ResultButton(panel.transform, "boutonPerdu", "Tenter le tirage au sort", Slate, card, win: false);
        var layout = panel.AddComponent<RewardTextLayout>();
        layout.text = card.textGagne3D;
        // Looked up by name among the text's children: the string must match the one RewardText
        // gives its plate.
        layout.plate = card.textGagne3D.transform.Find("textGagne3DPlate");
        layout.buttons = [card.boutonGagne.transform, card.boutonPerdu.transform];
        return root;
    }

    private static GameObject ErrorFlag(Transform root)
    {
        var holder = new GameObject("errorOccurFlag");
        holder.transform.SetParent(root, false);
        holder.transform.localPosition = new Vector3(-0.5f, 0.03f, 0.06f);
        holder.transform.localScale = new Vector3(0.08f);
        MarkerPlane.Add(holder.transform, "errorOccurFlagArt", MarkerPlane.Create(), Shader.Find("Unlit/Transparent")!, Art.ErrorMarker());
        // Must follow the adding of the art, because DrawnOnTop sets the sorting order only on
        // renderers that exist when it is called.
        return ImageWidgetTemplate.DrawnOnTop(holder);
    }

    private static TextMesh Label(Transform parent, string name, string text, Color color, float height, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localRotation = Lying;
        var label = go.AddComponent<TextMesh>();
        label.text = text;
        label.fontSize = 32;
        // The text is height units tall in its parent: 32 (font size) × 0.1 × height / 3.2 =
        // height. A height of 0.2 gives a character size of 0.0625. Changing the font size means
        // changing the 3.2 with it.
        label.characterSize = height / 3.2f;
        label.anchor = TextAnchor.MiddleCenter;
        label.alignment = TextAlignment.Center;
        label.color = color;
        return label;
    }

    /// <summary>A word over the card's top edge that pops in when shown.</summary>
    private static GameObject Banner(Transform panel, string name, string word, Color color)
    {
        var holder = new GameObject(name);
        holder.transform.SetParent(panel, false);
        // The panel is one card height square, so the card's top edge is at z −0.5. The plate,
        // 0.26 deep, covers −0.79 to −0.53 and clears that edge by 0.03. Both banners take this
        // same place.
        holder.transform.localPosition = new Vector3(0f, 0.1f, -0.66f);
        var plate = MarkerPlane.Add(holder.transform, name + "Plate", MarkerPlane.Create(), Shader.Find("Unlit/Transparent")!,
            Art.Solid(color.WithAlpha(0.92f), name + "Plate"));
        plate.transform.localScale = new Vector3(1.1f, 1f, 0.26f);
        Label(holder.transform, name + "Text", word, Color.white, 0.2f, new Vector3(0f, 0.02f, 0f));
        var pop = holder.AddComponent<DecorationAnimation>();
        pop.motion = DecorationAnimation.Motion.Pop;
        pop.period = 0.45f;
        pop.loop = false;
        return holder;
    }

    /// <summary>The reward text under the card, wrapped to the card's width.</summary>
    private static TextMesh RewardText(Transform panel)
    {
        var text = Label(panel, "textGagne3D", "", Color.FromBytes(0x1E, 0x1E, 0x28), 0.11f, new Vector3(0f, 0.1f, 0.58f));
        // Replaces Label's centred anchor, so that further lines grow downwards from z 0.58 and
        // not back over the card, whose lower edge is at 0.5.
        text.anchor = TextAnchor.UpperCenter;
        // Converts 1.5 panel units into the text's own units, using the same 0.1 factor as Label:
        // a height of 0.11 gives a character size of about 0.0344 and a wrap width of about 436.
        text.wrapWidth = 1.5f / (text.characterSize * 0.1f);
        // A light plate under the lines keeps them readable over whatever the print shows there. It lies
        // clearly below the text (local +z points down to the page), so that it is drawn first from any angle.
        var plate = new GameObject("textGagne3DPlate");
        plate.transform.SetParent(text.transform, false);
        plate.transform.localPosition = new Vector3(0f, -0.12f, 0.06f);
        plate.transform.localScale = new Vector3(1.62f, 0.27f, 1f);
        // A quad stands in the x–y plane like the text, so the text's rotation lays both down
        // together; a MarkerPlane here would end up on edge.
        plate.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Shared(PrimitiveType.Quad);
        var material = new Material(Shader.Find("Unlit/Transparent")!) { mainTexture = Art.Solid(new Color(1f, 1f, 1f, 0.88f), "plate") };
        material.SetFloat("_Cull", 0);
        plate.AddComponent<MeshRenderer>().sharedMaterial = material;
        return text;
    }

    private static GameObject ResultButton(Transform panel, string name, string label, Color color, GrattageScript card, bool win)
    {
        var holder = new GameObject(name);
        holder.transform.SetParent(panel, false);
        // Both result buttons are built at this one spot, below the reward text, and so would
        // overlap if shown together.
        holder.transform.localPosition = new Vector3(0f, 0.1f, 1.02f);
        var face = MarkerPlane.Add(holder.transform, name + "Face", MarkerPlane.Create(), Shader.Find("Unlit/Transparent")!,
            Art.Solid(color, name + "Face"));
        face.transform.localScale = new Vector3(1.3f, 1f, 0.26f);
        var box = holder.AddComponent<BoxCollider>();
        // Matches the face's 1.3 × 0.26, so taps land where the button is drawn; resize both
        // together.
        box.size = new Vector3(1.3f, 0.05f, 0.26f);
        Label(holder.transform, name + "Label", label, Color.white, 0.12f, new Vector3(0f, 0.02f, 0f));
        var button = holder.AddComponent<GameButton>();
        button.elementCollider = box;
        button.card = card;
        button.win = win;
        var pulse = holder.AddComponent<DecorationAnimation>();
        pulse.motion = DecorationAnimation.Motion.Pulse;
        pulse.amplitude = 0.04f;
        pulse.period = 1.4f;
        return holder;
    }

    /// <summary>Bursts at the card's corners that turn and throb.</summary>
    private static GameObject Fireworks(Transform panel)
    {
        var root = new GameObject("fireworks");
        root.transform.SetParent(panel, false);
        // Painted once and shared by the stars, each of which still has its own material.
        var art = Burst();
        (float x, float z, float size, float delay)[] bursts =
            [(-0.95f, -0.55f, 0.5f, 0f), (0.95f, -0.5f, 0.42f, 0.25f), (-0.9f, 0.45f, 0.36f, 0.5f), (0.9f, 0.5f, 0.46f, 0.15f)];
        // Positions are in card heights: on a card twice as wide as high, the corners are at x ±1
        // and z ±0.5, close to these points.
        for (var i = 0; i < bursts.Length; i++)
        {
            var (x, z, size, delay) = bursts[i];
            var spin = new GameObject("burst" + i);
            spin.transform.SetParent(root.transform, false);
            spin.transform.localPosition = new Vector3(x, 0.15f, z);
            var turn = spin.AddComponent<DecorationAnimation>();
            turn.motion = DecorationAnimation.Motion.Spin;
            // Periods of 5, 6, 7 and 8 keep the bursts from turning in step; the pulse periods
            // below differ likewise, from 0.9 to 1.5.
            turn.period = 5f + i;
            // The star is a child of the turning object, so spin and pulse each act on a transform
            // of their own.
            var star = MarkerPlane.Add(spin.transform, "star" + i, MarkerPlane.Create(), Shader.Find("Unlit/Transparent")!, art);
            star.transform.localScale = new Vector3(size, 1f, size);
            var pulse = star.gameObject.AddComponent<DecorationAnimation>();
            pulse.motion = DecorationAnimation.Motion.Pulse;
            pulse.amplitude = 0.25f;
            pulse.period = 0.9f + 0.2f * i;
            pulse.delay = delay;
        }
        return root;
    }

    /// <summary>A burst of gold and red rays around a white core, fading out towards its rim.</summary>
    public static Texture2D Burst(int n = 128)
    {
        var t = new Texture2D(n, n) { name = "burst" };
        var pixels = new Color32[n * n];
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            // The half-pixel offset measures from the pixel's centre, which keeps the picture
            // symmetric for even and odd n.
            var dx = x + 0.5f - n / 2f;
            var dy = y + 0.5f - n / 2f;
            var r = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
            // r is 1 at the inscribed circle. Pixels from there outwards keep the array's default,
            // fully transparent, so the square's corners do not show.
            if (r >= 1f) continue;
            var angle = MathF.Atan2(dy, dx);
            // Twelve rays, one every 30°: the absolute cosine peaks at 0°, 30°, 60° and so on, and
            // is zero halfway between. The sixth power narrows them.
            var ray = MathF.Pow(MathF.Abs(MathF.Cos(angle * 6f)), 6f);
            // The white core fades from 1 at the centre to 0 at a third of the radius.
            var glow = MathF.Max(0f, 1f - r * 3f);
            // Halfway out along a ray's middle this is 1 × 0.5 × 1.4 + 0 = 0.7. Near the centre
            // the sum exceeds 1, hence the clamp.
            var strength = Math.Clamp(ray * (1f - r) * 1.4f + glow, 0f, 1f);
            // Gold at the centre turns to red by r ≈ 0.77; at r 0.5 the mix is 35% gold.
            var c = Color.Lerp(Color.FromBytes(0xE0, 0x3A, 0x2F), Gold, MathF.Max(0f, 1f - r * 1.3f));
            c = Color.Lerp(c, Color.white, glow);
            pixels[y * n + x] = c.WithAlpha(strength);
        }
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }
}
