using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.PhysicsSystem;
using Relief.Engine.Rendering;
using Relief.Widgets;

namespace Relief.Scenes;

/// <summary>
/// Builds the image widget's template object, laid out for a unit widget: the placement scales the container to
/// the layer's size, with its origin at the layer's centre, the document's left edge towards +x and its top edge
/// towards −z (the AR camera looks down with its up towards −z).
/// </summary>
public static class ImageWidgetTemplate
{
    public const string PictureShader = "Unlit/Transparent";

    /// <summary>
    /// The template, active, as a child of <paramref name="templatesRoot"/> (which should be inactive, so that the
    /// template itself never wakes). <paramref name="noImageTexture"/> is the shared fallback picture.
    /// </summary>
    public static GameObject Build(Transform templatesRoot, Texture2D noImageTexture)
    {
        var root = new GameObject("imageWidget");
        root.transform.SetParent(templatesRoot, false);

        var container = new GameObject("widgetContainer");
        container.transform.SetParent(root.transform, false);

        var plane = new GameObject("imagePlane");
        plane.transform.SetParent(container.transform, false);
        plane.AddComponent<MeshFilter>().sharedMesh = MarkerPlane.Create();
        var renderer = plane.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = FlatMaterial(null);
        var box = plane.AddComponent<BoxCollider>();
        box.size = new Vector3(1f, 0.01f, 1f);

        var waiting = LoadingIndicator(container.transform);

        // The placement scales the marker's x by the widget's width: -0.5 is the layer's horizontal centre, and z
        // (not scaled) puts it just inside the layer's top edge.
        var flag = DrawnOnTop(FlatQuad("errorOccurFlag", root.transform, ErrorArt(), new Vector3(-0.5f, 0.02f, 0.06f)));
        flag.transform.localScale = new Vector3(0.08f);

        var widget = root.AddComponent<ImageContent>();
        widget.widgetContainer = container;
        widget.imagePlane = renderer;
        widget.elementCollider = box;
        widget.errorOccurFlag = flag;
        widget.noImageTexture = noImageTexture;
        widget.waiting = waiting;
        return root;
    }

    internal static Material FlatMaterial(Texture2D? texture)
    {
        var material = new Material(Shader.Find(PictureShader)) { mainTexture = texture };
        // Seen from either side: a tilted layer may show its back to the camera.
        material.SetFloat("_Cull", 0);
        return material;
    }

    /// <summary>
    /// Where error markers sort among see-through things: after every other part of a widget. A marker lies on its
    /// picture, a little above it; sorting by distance from the camera alone puts the small marker behind the large
    /// picture from a low viewpoint, and the picture, drawn over it, hides it.
    /// </summary>
    internal const int ErrorMarkerSortingOrder = 10;

    /// <summary>Makes every renderer of an error marker sort after the widget's other see-through parts.</summary>
    internal static GameObject DrawnOnTop(GameObject errorMarker)
    {
        foreach (var r in errorMarker.GetComponentsInChildren<Renderer>(includeInactive: true))
            r.sortingOrder = ErrorMarkerSortingOrder;
        return errorMarker;
    }

    /// <summary>A unit square lying in the parent's x–z plane, facing +y, under a holder at <paramref name="position"/>.</summary>
    internal static GameObject FlatQuad(string name, Transform parent, Texture2D art, Vector3 position)
    {
        var holder = new GameObject(name);
        holder.transform.SetParent(parent, false);
        holder.transform.localPosition = position;
        var face = new GameObject(name + "Art");
        face.transform.SetParent(holder.transform, false);
        face.AddComponent<MeshFilter>().sharedMesh = MarkerPlane.Create();
        face.AddComponent<MeshRenderer>().sharedMaterial = FlatMaterial(art);
        return holder;
    }

    /// <summary>
    /// The indicator stands in its own x–y plane, turned to lie in the container's x–z plane: the widget scales its
    /// y by 1 / ratio, which keeps it square on a layer of any shape, and the ring turns about its normal.
    /// </summary>
    internal static GameObject LoadingIndicator(Transform container)
    {
        var holder = new GameObject("waiting");
        holder.transform.SetParent(container, false);
        holder.transform.localPosition = new Vector3(0f, 0.1f, 0f);
        holder.transform.localRotation = QuaternionUtil.Euler(90f, 0f, 0f);
        var ring = new GameObject("waitingArt");
        ring.transform.SetParent(holder.transform, false);
        ring.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Shared(PrimitiveType.Quad);
        ring.AddComponent<MeshRenderer>().sharedMaterial = FlatMaterial(LoadingArt());
        ring.AddComponent<LoadingSpinner>();
        return holder;
    }

    /// <summary>A ring with a bright arc, turned by <see cref="LoadingSpinner"/>.</summary>
    internal static Texture2D LoadingArt()
    {
        const int n = 64;
        var t = new Texture2D(n, n) { name = "loading" };
        var pixels = new Color32[n * n];
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var dx = x + 0.5f - n / 2f;
            var dy = y + 0.5f - n / 2f;
            var r = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
            if (r is < 0.62f or > 0.95f) continue;
            var angle = (MathF.Atan2(dy, dx) + MathF.PI) / (2 * MathF.PI);
            var a = (byte)(angle < 0.3f ? 255 : 90);
            pixels[y * n + x] = new Color32(255, 255, 255, a);
        }
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    /// <summary>A red disc with a white exclamation mark, its top towards −z like the pictures.</summary>
    internal static Texture2D ErrorArt()
    {
        const int n = 64;
        var t = new Texture2D(n, n) { name = "error" };
        var pixels = new Color32[n * n];
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var dx = x + 0.5f - n / 2f;
            var dy = y + 0.5f - n / 2f;
            if (dx * dx + dy * dy > n * n / 4f) continue;
            var bar = MathF.Abs(dx) < 4f && dy > -8f && dy < 22f;
            var dot = dx * dx + (dy + 17f) * (dy + 17f) < 20f;
            pixels[y * n + x] = bar || dot ? new Color32(255, 255, 255, 255) : new Color32(210, 40, 40, 255);
        }
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }
}
