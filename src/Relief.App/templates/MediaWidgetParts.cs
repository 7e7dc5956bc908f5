using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Media;
using Relief.Engine.PhysicsSystem;
using Relief.Engine.Rendering;
using Relief.Viewer3D;
using Relief.Widgets;

namespace Relief.Scenes;

/// <summary>
/// Pieces the video, chroma-key video and audio templates share, laid out for a unit widget like the image
/// template: a tap area over the layer, the poster plane, a video surface with its player and speaker, and the
/// radial control menu whose round buttons fly out from the layer's centre to a row in its lower half.
/// </summary>
internal static class MediaWidgetParts
{
    /// <summary>One menu button: its icon, its slot (−1 left, 0 centre, 1 right, as seen on the page) and its action.</summary>
    public sealed record MenuButton(string name, MediaIcons.Glyph glyph, int slot, bool shownAtFirst, Action action);

    // The menu holder lies like the loading indicator (its y along the page); its scale makes one unit this
    // fraction of the layer's width once the widget divides its y by the layer's ratio.
    private const float MenuUnit = 0.16f;
    private const float SlotSpacing = 1.35f;
    private const float RowBelowCentre = 0.75f;

    /// <summary>A box over the whole layer that takes the widget's taps, whatever the layer shows.</summary>
    public static BoxCollider TapArea(GameObject container)
    {
        var box = container.AddComponent<BoxCollider>();
        box.size = new Vector3(1f, 0.02f, 1f);
        return box;
    }

    /// <summary>The poster: a picture plane lying on the layer, hidden until its picture is in.</summary>
    public static MeshRenderer Poster(Transform container)
    {
        var plane = new GameObject("imagePlane");
        plane.transform.SetParent(container, false);
        plane.AddComponent<MeshFilter>().sharedMesh = MarkerPlane.Create();
        var renderer = plane.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = ImageWidgetTemplate.FlatMaterial(null);
        return renderer;
    }

    /// <summary>
    /// The surface the video plays on, just above the poster, with the player drawing on its material and a speaker
    /// for the video's sound. <paramref name="shader"/> draws the picture ("Unlit/Texture" or "ChromaKey").
    /// </summary>
    public static VideoPlayer VideoSurface(Transform container, string name, Shader shader)
    {
        var surface = new GameObject(name);
        surface.transform.SetParent(container, false);
        surface.transform.localPosition = new Vector3(0f, 0.02f, 0f);
        surface.AddComponent<MeshFilter>().sharedMesh = MarkerPlane.Create();
        var renderer = surface.AddComponent<MeshRenderer>();
        var material = new Material(shader) { name = name };
        material.SetFloat("_Cull", 0);
        renderer.sharedMaterial = material;
        surface.AddComponent<AudioSource>();
        var player = surface.AddComponent<VideoPlayer>();
        player.playOnAwake = false;
        player.renderMode = VideoRenderMode.MaterialOverride;
        player.targetMaterialRenderer = renderer;
        return player;
    }

    /// <summary>The error marker just inside the layer's top edge, at its centre.</summary>
    public static GameObject ErrorFlag(Transform root)
    {
        var flag = ImageWidgetTemplate.DrawnOnTop(
            ImageWidgetTemplate.FlatQuad("errorOccurFlag", root, ImageWidgetTemplate.ErrorArt(), new Vector3(-0.5f, 0.05f, 0.06f)));
        flag.transform.localScale = new Vector3(0.08f);
        return flag;
    }

    /// <summary>
    /// The control menu under <paramref name="container"/>, folded at the layer's centre; returns it with the
    /// colliders of its buttons, in the order given.
    /// </summary>
    public static (Menu3D menu, Collider[] colliders) Menu(Transform container, IReadOnlyList<MenuButton> buttons)
    {
        var holder = new GameObject("controlPanel");
        holder.transform.SetParent(container, false);
        holder.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        holder.transform.localRotation = QuaternionUtil.Euler(90f, 0f, 0f);
        holder.transform.localScale = new Vector3(MenuUnit);
        var menu = holder.AddComponent<Menu3D>();
        // The holder's y runs along the page; which way it points follows from its turn.
        var down = Vector3.Transform(Vector3.UnitY, holder.transform.localRotation).Z > 0f ? 1f : -1f;
        var unturn = Quaternion.Inverse(holder.transform.localRotation);
        Transform Anchor(string name, Vector2 at)
        {
            var a = new GameObject(name).transform;
            a.SetParent(holder.transform, false);
            a.localPosition = new Vector3(at.X, at.Y * down, 0f);
            return a;
        }

        var items = new List<Menu3D.MenuItem>();
        var colliders = new Collider[buttons.Count];
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            var button = new GameObject(b.name);
            button.transform.SetParent(holder.transform, false);
            // Turned back, so that the icon lies on the page like the pictures do.
            button.transform.localRotation = unturn;
            var art = button.AddComponent<MeshFilter>();
            art.sharedMesh = MarkerPlane.Create();
            button.AddComponent<MeshRenderer>().sharedMaterial = ImageWidgetTemplate.FlatMaterial(MediaIcons.Button(b.glyph));
            var box = button.AddComponent<BoxCollider>();
            box.size = new Vector3(1f, 0.1f, 1f);
            var launcher = button.AddComponent<ClickActionLauncher>();
            launcher.elementCollider = box;
            launcher.onLaunchActionEvent.AddListener(b.action);
            button.SetActive(b.shownAtFirst);
            colliders[i] = box;

            // Page left is +x: slot −1 (left as seen) sits at +x.
            var open = new Vector2(-b.slot * SlotSpacing, RowBelowCentre);
            var anchors = new List<Transform> { Anchor($"{b.name}-folded", Vector2.Zero) };
            if (b.slot != 0) anchors.Add(Anchor($"{b.name}-arc", new Vector2(open.X * 0.55f, open.Y * 1.5f)));
            anchors.Add(Anchor($"{b.name}-open", open));
            items.Add(new Menu3D.MenuItem
            {
                button = button.transform,
                anchors = [.. anchors],
                delayBeforeStart = items.Count == 0 ? 0f : 0.05f,
                delayBeforeClose = items.Count == 0 ? 0f : 0.03f,
            });
        }
        menu.SetItems(items);
        menu.Speed = 0.35f;
        return (menu, colliders);
    }
}
