using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Input;

namespace Relief.Widgets;

/// <summary>
/// Zooms the viewer's picture with two fingers about the pinch point, lets the scroll view drag it with one, and
/// keeps it inside the visible frame once the fingers are lifted. The mouse wheel zooms about the cursor the same way.
/// </summary>
public sealed class ZoomAndDragUI : Behaviour
{
    [SerializeField] private ScrollRect? scrollRect;
    [SerializeField] private RectTransform? container;
    public RectTransform? targetParent;
    public RawImage? image;
    [SerializeField] private float maxZoom = 2f;

    private float currentZoom = 1f;
    private float magnitude;
    private Vector3 pinchCenter;
    private float deltaZoom;
    private Vector3 pinchCenterDelta = Vector3.One;

    public float CurrentZoom => currentZoom;
    public float MaxZoom => maxZoom;
    public ScrollRect? ScrollView => scrollRect;
    public RectTransform? Container => container;

    /// <summary>Sets the parts that the viewer's layout provides.</summary>
    public void Bind(ScrollRect scroll, RectTransform frame, RectTransform content, RawImage picture, float zoomLimit)
    {
        scrollRect = scroll;
        container = frame;
        targetParent = content;
        image = picture;
        maxZoom = zoomLimit;
    }

    public void Reset()
    {
        currentZoom = 1f;
        magnitude = 0f;
        pinchCenter = Vector3.Zero;
        deltaZoom = 0f;
        pinchCenterDelta = Vector3.One;
        if (targetParent is null) return;
        if (container is not null) targetParent.anchoredPosition = container.anchoredPosition;
        targetParent.localScale = Vector3.One;
    }

    protected override void Update()
    {
        var move = InputManager.Instance?.currentMove;
        if (move is PinchMove pinch)
        {
            if (scrollRect is null || !scrollRect.gameObject.activeInHierarchy) return;
            scrollRect.enabled = false;
            Zoom(pinch.Magnitude * Time.deltaTime * -0.5f, pinch.GetStartPosition());
        }
        else if (WheelGesture.Current is { Zoom: not 0f } wheel && scrollRect is not null &&
                 scrollRect.gameObject.activeInHierarchy)
        {
            // A notch lands on a limit rather than past it, so that the point under the cursor stays in place.
            var zoom = Math.Clamp(currentZoom * wheel.ZoomFactor, 1f, maxZoom);
            Zoom(zoom - currentZoom, wheel.Point);
        }
        if (move is not null) return;
        UpdateBoundingBox();
        if (scrollRect is not null && scrollRect.gameObject.activeInHierarchy && !scrollRect.enabled)
            scrollRect.enabled = true;
    }

    /// <summary>Changes the zoom by <paramref name="change"/>, keeping the screen point <paramref name="pinchStart"/> in place.</summary>
    internal void Zoom(float change, Vector2 pinchStart)
    {
        magnitude = change;
        if (magnitude == 0f || targetParent is null) return;
        pinchCenter = new Vector3(pinchStart, 0f) - targetParent.position;
        var zoom = currentZoom + magnitude;
        deltaZoom = zoom / currentZoom;
        currentZoom = zoom;
        Debug.Log("GET CURRENT ZOOM" + zoom.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var scale = targetParent.localScale * deltaZoom;
        var clamped = Math.Clamp(scale.X, 1f, maxZoom);
        if (clamped != scale.X)
        {
            targetParent.localScale = new Vector3(clamped);
            currentZoom = Math.Clamp(currentZoom, 1f, maxZoom);
        }
        else
        {
            targetParent.localScale = scale;
            pinchCenterDelta = pinchCenter - pinchCenter * deltaZoom;
            targetParent.position += pinchCenterDelta;
        }
        UpdateBoundingBox();
    }

    public void UpdateBoundingBox()
    {
        if (targetParent is null || container is null || image?.texture is not { } texture) return;
        var frame = container.rect;
        var p = targetParent.localPosition;
        var bounded = Bound(new Vector2(p.X, p.Y), texture.width, texture.height, frame.width, frame.height,
            targetParent.localScale.X);
        targetParent.localPosition = new Vector3(bounded, 0f);
    }

    /// <summary>
    /// Whether the viewer's picture fills the frame's height rather than its width: when it is narrower for its height
    /// than the frame, so that at zoom 1 the whole picture shows, in either orientation.
    /// </summary>
    public static bool FillsHeight(int width, int height, float frameWidth, float frameHeight) =>
        (double)width * frameHeight < (double)height * frameWidth;

    /// <summary>
    /// The position <paramref name="p"/> of content at scale <paramref name="s"/> kept inside a frame of
    /// <paramref name="rw"/> × <paramref name="rh"/> showing a picture of <paramref name="w"/> × <paramref name="h"/> pixels.
    /// </summary>
    public static Vector2 Bound(Vector2 p, int w, int h, float rw, float rh, float s)
    {
        if (FillsHeight(w, h, rw, rh))
        {
            var shownWidth = rh * w * s / h;
            var y = Clamp(p.Y, (rh * s - rh) / 2f);
            var x = shownWidth <= rw ? 0f : Clamp(p.X, shownWidth / 2f - rw / 2f);
            return new Vector2(x, y);
        }
        var shownHeight = rw * h * s / w;
        var bx = Clamp(p.X, (rw * s - rw) / 2f);
        var by = shownHeight <= rh ? 0f : Clamp(p.Y, shownHeight / 2f - rh / 2f);
        return new Vector2(bx, by);
    }

    private static float Clamp(float v, float half) => Math.Clamp(v, -MathF.Abs(half), MathF.Abs(half));
}
