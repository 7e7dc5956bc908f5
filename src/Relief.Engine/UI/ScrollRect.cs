/*
 * Scrolls a content rectangle by changing its anchored position. Drags and the wheel work out a
 * target and pass it to SetContent; ApplyLayout adds the glide and spring-back between drags and
 * measures the speed during one. Scrollbars and the normalized positions go through SetNormalized
 * instead. Both routes refresh the bars and then raise onValueChanged. ContentBounds and
 * ContentOffset do the shared geometry in the viewport's local units, while _dragging decides
 * whether the pointer or ApplyLayout is in charge of the content.
 */
using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.UI;

/// <summary>
/// Moves its <see cref="content"/> inside its <see cref="viewport"/> by a one-finger drag or the mouse wheel.
/// <see cref="MovementType.Clamped"/> keeps the content over the viewport, <see cref="MovementType.Elastic"/>
/// lets it overshoot while dragged and springs back, <see cref="MovementType.Unrestricted"/> never corrects it.
/// With <see cref="inertia"/> the content glides on after a release. A disabled scroll view does not move: its
/// drags go to whatever lies below it.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IScrollHandler, IUiLayout
{
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Time scale of the spring in seconds; at 0 or below the content snaps back in one pass.
    /// </summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>
    /// Share of the speed left after one second of gliding: at 0.135 a speed of 100 falls to 13.5.
    /// </summary>
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 30f;
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;
    public UIEvent<Vector2> onValueChanged = new();

    /// <summary>
    /// Both are set when a drag begins. OnDrag computes from them rather than adding up per-event
    /// moves, so rubber-banding and clamping do not build up an error.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private bool _dragging;
    private Vector2 _velocity;
    /// <summary>
    /// Content position at the end of the last ApplyLayout, from which the drag speed is measured.
    /// </summary>
    private Vector2 _lastPosition;
    /// <summary>
    /// The bars that currently carry our listeners, kept so that they can be detached when the
    /// public fields change.
    /// </summary>
    private Scrollbar? _boundH, _boundV;

    public RectTransform rectTransform => gameObject.GetOrAddRectTransform();

    private RectTransform View => Exists(viewport) ? viewport! : rectTransform;

    /// <summary>
    /// In units per second. A value set here drives a glide only with inertia on; during a drag it
    /// is blended with the measured speed.
    /// </summary>
    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    int IUiLayout.LayoutPass => UiLayoutPass.AfterTree;

    protected override void Awake() => gameObject.GetOrAddRectTransform();

    /// <summary>
    /// Clearing _dragging makes further OnDrag calls do nothing until a new drag begins. The next
    /// ApplyLayout attaches the bars again.
    /// </summary>
    protected override void OnDisable()
    {
        BindBars(null, null);
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    /// <summary>Listens to the bars currently set (they may be assigned after the scroll view wakes).</summary>
    private void BindBars(Scrollbar? h, Scrollbar? v)
    {
        // ApplyLayout calls this on every pass, so an unchanged bar must be skipped or its
        // listener would be added again and again. Null only detaches.
        if (!ReferenceEquals(_boundH, h))
        {
            _boundH?.onValueChanged.RemoveListener(SetHorizontalFromBar);
            h?.onValueChanged.AddListener(SetHorizontalFromBar);
            _boundH = h;
        }
        if (!ReferenceEquals(_boundV, v))
        {
            _boundV?.onValueChanged.RemoveListener(SetVerticalFromBar);
            v?.onValueChanged.AddListener(SetVerticalFromBar);
            _boundV = v;
        }
    }

    /// <summary>
    /// A press halts a glide even if no drag follows.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!Exists(content)) return;
        // From the press, not from where the drag threshold was passed: the content stays under the finger.
        _pointerStart = View.ScreenToLocal(e.pressPosition);
        _contentStart = content!.anchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || !Exists(content)) return;
        var delta = View.ScreenToLocal(e.position) - _pointerStart;
        var target = _contentStart + delta;
        // ContentBounds measures the content where it is now, so the step is passed relative to
        // the current position, not to the start of the drag.
        var offset = ContentOffset(target - content!.anchoredPosition);
        // This places the target fully within bounds. Elastic then gives back part of the
        // overshoot, Unrestricted all of it, and Clamped none.
        target += offset;
        if (movementType == MovementType.Elastic)
        {
            var size = View.rect.size;
            if (offset.X != 0) target.X -= Rubber(offset.X, size.X);
            if (offset.Y != 0) target.Y -= Rubber(offset.Y, size.Y);
        }
        else if (movementType == MovementType.Unrestricted)
            target -= offset;
        SetContent(target);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!Exists(content)) return;
        var d = e.scrollDelta;
        // The wheel scrolls vertically; in a horizontal-only view it scrolls sideways.
        if (!vertical && horizontal && d.X == 0) d = new Vector2(-d.Y, 0);
        // With a sensitivity of 30, a delta of (0, 1) moves the content 30 down and reveals what
        // is above; in a horizontal-only view it moves it 30 to the right.
        var target = content!.anchoredPosition + new Vector2(-d.X, -d.Y) * scrollSensitivity;
        // The wheel stops at the edge even in Elastic mode; only a drag or a glide overshoots.
        if (movementType != MovementType.Unrestricted) target += ContentOffset(target - content.anchoredPosition);
        SetContent(target);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>0: the content's left edge at the viewport's; 1: its right edge at the viewport's.</summary>
    public float horizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>0: the content's bottom at the viewport's bottom; 1: its top at the viewport's top.</summary>
    public float verticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        // The axes are set one after the other, so a change in both raises onValueChanged twice.
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    void IUiLayout.ApplyLayout()
    {
        // A destroyed bar is passed as null, which detaches it.
        BindBars(Exists(horizontalScrollbar) ? horizontalScrollbar : null, Exists(verticalScrollbar) ? verticalScrollbar : null);
        if (!Exists(content)) return;
        var dt = Time.unscaledDeltaTime;
        var pos = content!.anchoredPosition;
        if (!_dragging)
        {
            // Zero delta asks how far the content is out of place right now, which also catches a
            // content or viewport that was resized.
            var offset = movementType == MovementType.Unrestricted ? Vector2.Zero : ContentOffset(Vector2.Zero);
            var next = pos;
            for (var axis = 0; axis < 2; axis++)
            {
                var o = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? _velocity.X : _velocity.Y;
                float p;
                // The spring replaces the glide on this axis. The exponential leaves about 5% of
                // the overshoot after `elasticity` seconds whatever the frame rate; at 0.1 s and
                // 60 frames a second each pass removes about 39%.
                if (movementType == MovementType.Elastic && o != 0)
                {
                    // Springs back over about `elasticity` seconds.
                    var k = elasticity <= 0 ? 1f : 1f - MathF.Exp(-dt / (elasticity / 3f));
                    p = (axis == 0 ? pos.X : pos.Y) + o * k;
                    v = 0;
                }
                else if (inertia)
                {
                    v *= MathF.Pow(decelerationRate, dt);
                    // The decay alone would never reach zero, so below one unit a second the glide
                    // ends.
                    if (MathF.Abs(v) < 1) v = 0;
                    p = (axis == 0 ? pos.X : pos.Y) + v * dt;
                }
                else
                {
                    v = 0;
                    p = axis == 0 ? pos.X : pos.Y;
                }
                if (axis == 0) { next.X = p; _velocity.X = v; }
                else { next.Y = p; _velocity.Y = v; }
            }
            // Checks the position after the glide, so a fast one cannot end a pass beyond the
            // edge. Elastic skips this and springs back on the next pass.
            if (movementType == MovementType.Clamped) next += ContentOffset(next - pos);
            if (next != pos) SetContent(next);
        }
        else if (inertia && dt > 0)
        {
            // Blending smooths uneven pointer steps: at 60 frames a second a new sample weighs one
            // sixth. Holding still before the release lets the speed fade, so the content does not
            // fly off.
            var measured = (pos - _lastPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, measured, MathF.Min(1f, dt * 10f));
        }
        // Updated on idle passes too, or the first sample of a drag would include older movement.
        _lastPosition = content.anchoredPosition;
        UpdateBars();
    }

    /// <summary>
    /// The caller must have checked that content exists. Locked axes are held here, so callers may
    /// pass any target, and an unchanged position raises no event.
    /// </summary>
    private void SetContent(Vector2 target)
    {
        if (!horizontal) target.X = content!.anchoredPosition.X;
        if (!vertical) target.Y = content!.anchoredPosition.Y;
        if (target == content!.anchoredPosition) return;
        content.anchoredPosition = target;
        UpdateBars();
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>The content's bounds in the viewport's units.</summary>
    // Asked for several times a frame: the corners go into one array kept for it.
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>
    /// Goes through the world corners, so a scaled or turned content is measured by its bounding
    /// box as the viewport sees it.
    /// </summary>
    private Rect ContentBounds()
    {
        var corners = _corners;
        content!.GetWorldCorners(corners);
        var view = View;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var l = view.ScreenToLocal(new Vector2(c.X, c.Y));
            x0 = MathF.Min(x0, l.X);
            y0 = MathF.Min(y0, l.Y);
            x1 = MathF.Max(x1, l.X);
            y1 = MathF.Max(y1, l.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to cover the viewport.</summary>
    private Vector2 ContentOffset(Vector2 delta)
    {
        var b = ContentBounds();
        var v = View.rect;
        var pivot = content!.pivot;
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            // A locked axis keeps an offset of 0.
            if (axis == 0 ? !horizontal : !vertical) continue;
            var min = (axis == 0 ? b.xMin : b.yMin) + (axis == 0 ? delta.X : delta.Y);
            var max = (axis == 0 ? b.xMax : b.yMax) + (axis == 0 ? delta.X : delta.Y);
            var vMin = axis == 0 ? v.xMin : v.yMin;
            var vMax = axis == 0 ? v.xMax : v.yMax;
            var extra = vMax - vMin - (max - min);
            // The bounds are padded to the viewport's size, split by the pivot. With a viewport
            // 100 high, a content 60 high and a pivot y of 1, all 40 go below, so the content
            // rests at the top.
            if (extra > 0)
            {
                // Smaller than the viewport: it rests where its pivot puts it.
                var p = axis == 0 ? pivot.X : pivot.Y;
                min -= extra * p;
                max += extra * (1 - p);
            }
            // The bounds are now at least as large as the viewport, so a gap can open on one side
            // only. A left edge 10 inside the viewport gives -10.
            var o = min > vMin ? vMin - min : max < vMax ? vMax - max : 0f;
            if (axis == 0) offset.X = o;
            else offset.Y = o;
        }
        return offset;
    }

    /// <summary>
    /// Resistance grows with distance and the result stays below viewSize: 100 past the edge of a
    /// 400-wide viewport shows as about 48. The sign follows overStretch.
    /// </summary>
    private static float Rubber(float overStretch, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    private float Normalized(int axis)
    {
        if (!Exists(content)) return 0;
        var b = ContentBounds();
        var v = View.rect;
        var cs = axis == 0 ? b.width : b.height;
        var vs = axis == 0 ? v.width : v.height;
        // There is no range to divide by, so the answer is 1 if the content starts before the
        // viewport's lower edge, else 0.
        if (cs <= vs) return (axis == 0 ? v.xMin > b.xMin : v.yMin > b.yMin) ? 1 : 0;
        var min = axis == 0 ? b.xMin : b.yMin;
        var vMin = axis == 0 ? v.xMin : v.yMin;
        // A viewport of 100 over a content of 300 that starts 50 before it gives 50 / 200 = 0.25.
        // An elastic overshoot gives values outside 0 to 1.
        return (vMin - min) / (cs - vs);
    }

    private void SetNormalized(int axis, float n)
    {
        if (!Exists(content)) return;
        var b = ContentBounds();
        var v = View.rect;
        var cs = axis == 0 ? b.width : b.height;
        var vs = axis == 0 ? v.width : v.height;
        var min = axis == 0 ? b.xMin : b.yMin;
        var vMin = axis == 0 ? v.xMin : v.yMin;
        // The inverse of Normalized: for the same sizes, 0.25 puts the content's start 50 before
        // the viewport's.
        var wanted = vMin - n * (cs - vs);
        var shift = wanted - min;
        // Ignores rounding noise, so setting the current value again raises no event.
        if (MathF.Abs(shift) < 0.001f) return;
        var pos = content!.anchoredPosition;
        if (axis == 0) pos.X += shift;
        else pos.Y += shift;
        // Written directly rather than through SetContent, so this also moves an axis that is
        // locked for dragging.
        content.anchoredPosition = pos;
        UpdateBars();
        onValueChanged.Invoke(normalizedPosition);
    }

    private void UpdateBars()
    {
        if (!Exists(content)) return;
        var b = ContentBounds();
        var v = View.rect;
        if (Exists(horizontalScrollbar))
        {
            // The handle shows the visible share: 100 of 400 gives 0.25. An empty or smaller
            // content fills the bar.
            horizontalScrollbar!.size = b.width <= 0 ? 1 : Mathf.Clamp01(v.width / b.width);
            // Set without notifying, or the bar would call back into SetNormalized while the
            // content is being moved.
            horizontalScrollbar.SetValueWithoutNotify(Normalized(0));
        }
        if (Exists(verticalScrollbar))
        {
            verticalScrollbar!.size = b.height <= 0 ? 1 : Mathf.Clamp01(v.height / b.height);
            verticalScrollbar.SetValueWithoutNotify(Normalized(1));
        }
    }

    private void SetHorizontalFromBar(float n) => SetNormalized(0, n);
    private void SetVerticalFromBar(float n) => SetNormalized(1, n);
}
