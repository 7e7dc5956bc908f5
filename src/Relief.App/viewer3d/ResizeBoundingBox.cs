using System.Numerics;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.PhysicsSystem;
using Relief.Engine.Rendering;

namespace Relief.Viewer3D;

/// <summary>
/// Fits a model into a reference cube: the model's bottom centre goes to the cube's ground point, its holder gets a
/// box collider around it (in the holder's own, unscaled space) and the holder the largest uniform scale at which
/// the model fits the cube. One instance in the AR scene answers the widgets' and the fullscreen viewer's requests.
/// </summary>
public sealed class ResizeBoundingBox : Behaviour
{
    public GameObject? standard;
    public GameObject? container;
    public GameObject? targetToResize;
    private Bounds boundsTarget;
    private Bounds boundsLocal;

    public Bounds BoundsTarget => boundsTarget;

    protected override void Start()
    {
        base.Start();
        Click3D.update3DWithBoundingBoxRequest += SetResize;
        ContentManager2.updateFullscreenWithBoundingBoxRequest += SetResize;
    }

    // The documents never unsubscribe it; a destroyed fitter must not answer the next scene's requests.
    protected override void OnDestroy()
    {
        Click3D.update3DWithBoundingBoxRequest -= SetResize;
        ContentManager2.updateFullscreenWithBoundingBoxRequest -= SetResize;
        base.OnDestroy();
    }

    public void SetResize(GameObject container, GameObject target, GameObject standard, Action? callback)
    {
        this.container = container;
        targetToResize = target;
        this.standard = standard;
        Resize(callback);
    }

    public void Resize() => Resize(null);

    public void Resize(Action? callback)
    {
        if (!Exists(standard) || !Exists(container) || !Exists(targetToResize)) return;
        var holder = container!.transform;
        var target = targetToResize!.transform;
        standard!.SetActive(true);
        holder.localScale = Vector3.One;
        holder.localPosition = Vector3.Zero;
        target.localScale = Vector3.One;
        target.position = Vector3.Zero;
        target.localPosition = Vector3.Zero;

        // A model without anything drawn cannot be measured: it is fitted as a point standing on the ground.
        boundsTarget = Union(targetToResize) ?? new Bounds(target.position, Vector3.Zero);
        holder.position = boundsTarget.center - new Vector3(0f, boundsTarget.size.Y * 0.5f, 0f);
        target.SetParent(holder, true);
        var box = container.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, boundsTarget.size.Y * 0.5f, 0f);
        box.size = boundsTarget.size;
        target.localRotation = Quaternion.Identity;

        holder.position = standard.transform.position;
        holder.localPosition -= new Vector3(0f, standard.transform.localPosition.Y, 0f);
        boundsLocal = Union(standard) ?? new Bounds(standard.transform.position, Vector3.Zero);
        standard.SetActive(false);

        var factor = MathF.Min(Ratio(boundsLocal.size.X, boundsTarget.size.X),
            MathF.Min(Ratio(boundsLocal.size.Z, boundsTarget.size.Z), Ratio(boundsLocal.size.Y, boundsTarget.size.Y)));
        if (!float.IsFinite(factor) || factor <= 0f) factor = 1f;
        box.center *= target.localScale;
        box.size *= target.localScale;
        holder.localScale = new Vector3(factor);
        boundsTarget = Union(targetToResize) ?? boundsTarget;
        callback?.Invoke();
    }

    /// <summary>How many times <paramref name="have"/> fits <paramref name="room"/>; a flat side does not limit.</summary>
    private static float Ratio(float room, float have) => have > 1e-6f ? room / have : float.PositiveInfinity;

    private static Bounds? Union(GameObject root)
    {
        Bounds? all = null;
        foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (r is TextMesh) continue;
            if (all is { } b)
            {
                b.Encapsulate(r.bounds);
                all = b;
            }
            else all = r.bounds;
        }
        return all;
    }
}
