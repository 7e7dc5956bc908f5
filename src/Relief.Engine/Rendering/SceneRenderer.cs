using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.Rendering;

/// <summary>
/// Draws a world's cameras at <see cref="RenderOrder.Cameras"/> of the render phase: cameras by depth (equal depths
/// in the order they were enabled); per camera, the renderers it sees, opaque ones front to back, then transparent
/// ones back to front (sprites and labels by sorting order first). Headless, the same culling and ordering run
/// against the null device.
/// </summary>
internal sealed class SceneRenderer
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _ordered = new();
    private readonly List<Camera> _drawing = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<DrawItem> _items = new();
    private long _order;

    private SceneRenderer(EngineContext ctx) =>
        ctx.AddFrameHook(FramePhase.Render, RenderOrder.Cameras, () => Render(ctx.Graphics));

    public static SceneRenderer For(EngineContext ctx) => ctx.Service(c => new SceneRenderer(c));

    public void Add(Camera c)
    {
        if (_cameras.Contains(c)) return;
        c.RegistrationOrder = ++_order;
        _cameras.Add(c);
    }

    public void Remove(Camera c) => _cameras.Remove(c);

    public void Add(Renderer r)
    {
        if (_renderers.Contains(r)) return;
        r.RegistrationOrder = ++_order;
        _renderers.Add(r);
    }

    public void Remove(Renderer r) => _renderers.Remove(r);

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in _cameras)
            {
                if (!Object.Exists(c)) continue;
                if (c.gameObject.CompareTag(Camera.MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The enabled cameras in drawing order, in a list reused by every call.</summary>
    public List<Camera> CamerasInOrder()
    {
        _ordered.Clear();
        foreach (var c in _cameras)
            if (Object.Exists(c)) _ordered.Add(c);
        _ordered.Sort(static (a, b) =>
        {
            var c = a.depth.CompareTo(b.depth);
            return c != 0 ? c : a.RegistrationOrder.CompareTo(b.RegistrationOrder);
        });
        return _ordered;
    }

    private void Render(Backend.IGraphicsBackend graphics)
    {
        foreach (var r in _renderers) r.isVisible = false;
        // A copy: a camera enabled or disabled while drawing must not change the list being walked.
        _drawing.Clear();
        _drawing.AddRange(CamerasInOrder());
        foreach (var camera in _drawing)
        {
            graphics.BeginCamera(camera.View());
            try
            {
                foreach (var item in Collect(camera))
                    item.renderer.Draw(graphics, item);
            }
            finally
            {
                graphics.EndCamera();
            }
        }
    }

    /// <summary>What <paramref name="camera"/> draws this frame, in drawing order.</summary>
    internal List<DrawItem> Collect(Camera camera)
    {
        _items.Clear();
        Span<Plane> planes = stackalloc Plane[6];
        camera.FrustumPlanes(planes);
        var position = camera.transform.position;
        var forward = camera.transform.forward;
        foreach (var r in _renderers)
        {
            if (!Object.Exists(r) || (camera.cullingMask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            if (!Visible(planes, r.bounds)) continue;
            r.isVisible = true;
            r.CollectDraws(_items, position, forward);
        }
        _items.Sort(Compare);
        return _items;
    }

    private static int Compare(DrawItem a, DrawItem b)
    {
        if (a.transparent != b.transparent) return a.transparent ? 1 : -1;
        var c = Queue(a).CompareTo(Queue(b));
        if (c != 0) return c;
        if (a.transparent)
        {
            c = a.sortingOrder.CompareTo(b.sortingOrder);
            if (c != 0) return c;
            c = b.depth.CompareTo(a.depth);
        }
        else c = a.depth.CompareTo(b.depth);
        if (c != 0) return c;
        c = a.renderer.RegistrationOrder.CompareTo(b.renderer.RegistrationOrder);
        return c != 0 ? c : a.index.CompareTo(b.index);
    }

    /// <summary>A material faded below full alpha sorts with the transparent queue, not before it.</summary>
    private static int Queue(in DrawItem d) =>
        d.transparent && d.queue < RenderQueue.GeometryLast ? RenderQueue.Transparent : d.queue;

    private static bool Visible(ReadOnlySpan<Plane> planes, Bounds b)
    {
        foreach (var p in planes)
        {
            // The box corner farthest along the plane's normal: if even it is outside, the whole box is.
            var e = b.extents;
            var r = e.X * MathF.Abs(p.Normal.X) + e.Y * MathF.Abs(p.Normal.Y) + e.Z * MathF.Abs(p.Normal.Z);
            if (Vector3.Dot(p.Normal, b.center) + p.D + r < 0f) return false;
        }
        return true;
    }
}
