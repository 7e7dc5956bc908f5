using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Rendering;
using Relief.Engine.UI;
using Relief.Input;
using Touches = Relief.Engine.InputSystem.Input;

namespace Relief.Viewer3D;

/// <summary>
/// Scales its target with a two-finger pinch, from its initial scale up to <see cref="maxZoomOut"/>: fingers that
/// spread by a pixel in a frame add (frame time / 5) to the scale. On a desktop the mouse wheel zooms too, by
/// whole notches, about the point under the cursor: the target also moves so that this point stays in place.
/// </summary>
public sealed class ZoomObject : Behaviour
{
    [SerializeField] private float maxZoomIn;
    [SerializeField] private float maxZoomOut = 3f;
    [SerializeField] private Transform? target;
    private Vector3 originalZoom;
    private Vector3 originalPosition;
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
        originalPosition = target.localPosition;
        maxZoomIn = originalZoom.X;
    }

    public void Reset()
    {
        delta = 0f;
        zoom = maxZoomIn;
        if (target is not null)
        {
            target.localScale = originalZoom;
            target.localPosition = originalPosition;
        }
        isZooming = false;
    }

    protected override void Update()
    {
        base.Update();
        if (Touches.touchCount != 2 || target is null)
        {
            isZooming = false;
            if (target is not null) Wheel(target);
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

    private void Wheel(Transform t)
    {
        var wheel = WheelGesture.Current;
        if (wheel.Zoom == 0f || Camera.main is not { } camera || EventSystem.current.IsPointerOverGameObject()) return;
        var before = zoom;
        zoom = Math.Clamp(zoom * wheel.ZoomFactor, maxZoomIn, maxZoomOut);
        t.localScale = new Vector3(zoom);
        if (zoom == before || before <= 0f) return;
        // The point under the cursor on the plane through the target that faces the camera stays under the cursor.
        var ray = camera.ScreenPointToRay(wheel.Point);
        var normal = camera.transform.forward;
        var along = Vector3.Dot(ray.direction, normal);
        if (along <= 1e-6f) return;
        var pivot = ray.GetPoint(Vector3.Dot(t.position - ray.origin, normal) / along);
        t.position = pivot + zoom / before * (t.position - pivot);
    }
}
