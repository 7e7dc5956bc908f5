using System.Numerics;
using Relief.Engine.Core;
using Touches = Relief.Engine.InputSystem.Input;

namespace Relief.Viewer3D;

/// <summary>
/// Scales its target with a two-finger pinch, from its initial scale up to <see cref="maxZoomOut"/>: fingers that
/// spread by a pixel in a frame add (frame time / 5) to the scale.
/// </summary>
public sealed class ZoomObject : Behaviour
{
    [SerializeField] private float maxZoomIn;
    [SerializeField] private float maxZoomOut = 3f;
    [SerializeField] private Transform? target;
    private Vector3 originalZoom;
    private float delta;
    private float zoom = 1f;
    private bool isZooming;

    public Transform? Target
    {
        get => target;
        set => target = value;
    }

    public float MaxZoomOut
    {
        get => maxZoomOut;
        set => maxZoomOut = value;
    }

    public float Zoom => zoom;
    public bool IsZooming => isZooming;

    protected override void Awake()
    {
        base.Awake();
        target ??= transform;
        originalZoom = target.localScale;
        maxZoomIn = originalZoom.X;
    }

    public void Reset()
    {
        delta = 0f;
        zoom = maxZoomIn;
        if (target is not null) target.localScale = originalZoom;
        isZooming = false;
    }

    protected override void Update()
    {
        base.Update();
        if (Touches.touchCount != 2 || target is null)
        {
            isZooming = false;
            return;
        }
        isZooming = true;
        var t0 = Touches.GetTouch(0);
        var t1 = Touches.GetTouch(1);
        Debug.Log("Touch zero " + t0.deltaPosition);
        Debug.Log("Touch one" + t1.deltaPosition);
        delta = Vector2.Distance(t0.position - t0.deltaPosition, t1.position - t1.deltaPosition) -
                Vector2.Distance(t0.position, t1.position);
        if (delta == 0f) return;
        zoom = Math.Clamp(zoom - delta * Time.deltaTime / 5f, maxZoomIn, maxZoomOut);
        target.localScale = new Vector3(zoom);
    }
}
