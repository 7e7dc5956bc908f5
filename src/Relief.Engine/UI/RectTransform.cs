using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.UI;

/// <summary>
/// The rectangle of a UI element, laid out inside its parent's rectangle. It lives next to the object's
/// <see cref="Transform"/> and drives that transform's local x and y: the pivot sits at the anchor reference
/// point plus <see cref="anchoredPosition"/>. The transform stays the truth for world positions, so code that
/// moves <c>transform.position</c> directly (a tween) is adopted: the anchored position is read back from it.
/// </summary>
/// <remarks>
/// Canvas space is screen pixels, origin bottom-left: a root canvas sits at the screen's centre and scales its
/// children by its scale factor, so world positions of UI elements are screen points.
/// </remarks>
public sealed class RectTransform : Component
{
    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);

    // What the last layout wrote into the transform, to tell our own writes from outside moves.
    [SerializeField] private bool _placed;
    [SerializeField] private Vector2 _writtenLocal;
    [SerializeField] private Vector2 _writtenReference;
    [SerializeField] private Transform? _writtenParent;

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set { Sync(); _anchorMin = value; Relayout(); }
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set { Sync(); _anchorMax = value; Relayout(); }
    }

    /// <summary>The point the element turns and scales about, as a fraction of its own rectangle.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set { Sync(); _pivot = value; Relayout(); }
    }

    /// <summary>The pivot's position relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); _anchoredPosition = value; ApplySelf(); }
    }

    /// <summary>The rectangle's size minus the size of the span between its anchors.</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set { Sync(); _sizeDelta = value; Relayout(); }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var change = value - offsetMin;
            Sync();
            _sizeDelta -= change;
            _anchoredPosition += change * (Vector2.One - _pivot);
            Relayout();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var change = value - offsetMax;
            Sync();
            _sizeDelta += change;
            _anchoredPosition += change * _pivot;
            Relayout();
        }
    }

    /// <summary>The rectangle in its own local units, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var size = ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-_pivot * size, size);
        }
    }

    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>World position of the pivot (screen pixels on a root canvas).</summary>
    public Vector3 position
    {
        get { ApplySelf(); return transform.position; }
        set => transform.position = value;
    }

    public Vector3 localPosition
    {
        get { ApplySelf(); return transform.localPosition; }
        set => transform.localPosition = value;
    }

    public Vector3 localScale
    {
        get => transform.localScale;
        set => transform.localScale = value;
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentSize();
        var d = _sizeDelta;
        if (axis == Axis.Horizontal) d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        sizeDelta = d;
    }

    /// <summary>Stretches the element over its whole parent.</summary>
    public void StretchToParent()
    {
        Sync();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        Relayout();
    }

    /// <summary>The rectangle's corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) throw new ArgumentException("GetWorldCorners needs an array of 4");
        WorldCorners(corners);
    }

    private void WorldCorners(Span<Vector3> corners)
    {
        ApplySelf();
        var r = rect;
        var m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The screen-space bounds of the rectangle (axis-aligned around its corners).</summary>
    public Rect GetScreenRect()
    {
        // On the stack: masks ask for it every frame.
        Span<Vector3> c = stackalloc Vector3[4];
        WorldCorners(c);
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (var i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, c[i].X);
            x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y);
            y1 = MathF.Max(y1, c[i].Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>A screen point in this rectangle's local units (relative to the pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        ApplySelf();
        var p = transform.InverseTransformPoint(new Vector3(screen, 0));
        return new Vector2(p.X, p.Y);
    }

    public bool ContainsScreenPoint(Vector2 screen) => rect.Contains(ScreenToLocal(screen));

    private Vector2 ParentSize() => parentRect?.rect.size ?? Vector2.Zero;

    private Vector2 AnchorReference()
    {
        var parent = parentRect;
        if (parent is null) return Vector2.Zero;
        var pr = parent.rect;
        return pr.min + pr.size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
    }

    /// <summary>Adopts a move of the transform made by anyone but this layout.</summary>
    private void Sync()
    {
        if (!_placed) return;
        var lp = transform.localPosition;
        var local = new Vector2(lp.X, lp.Y);
        if (!ReferenceEquals(transform.parent, _writtenParent))
        {
            // Re-parented: a changed local position means the world position was kept; an unchanged one means
            // the element keeps its place relative to its new parent's anchors.
            if (local != _writtenLocal) _anchoredPosition = local - AnchorReference();
        }
        else if (local != _writtenLocal)
            _anchoredPosition = local - _writtenReference;
        else
            return;
        _writtenLocal = local;
        _writtenReference = local - _anchoredPosition;
        _writtenParent = transform.parent;
    }

    /// <summary>Writes this element's layout into its transform (its children are not touched).</summary>
    internal void ApplySelf()
    {
        Sync();
        var reference = AnchorReference();
        var local = reference + _anchoredPosition;
        var lp = transform.localPosition;
        if (lp.X != local.X || lp.Y != local.Y) transform.localPosition = new Vector3(local, lp.Z);
        _placed = true;
        _writtenLocal = local;
        _writtenReference = reference;
        _writtenParent = transform.parent;
    }

    /// <summary>Lays out this element and every rectangle below it (their parent's rectangle changed).</summary>
    internal void Relayout()
    {
        ApplySelf();
        foreach (var child in transform.Children)
            child.gameObject.GetComponent<RectTransform>()?.Relayout();
    }
}
