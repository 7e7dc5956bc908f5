/*
 * Turns presses, drags and arrow keys into a position from 0 to 1 and shows it by moving the
 * handle's anchors within its parent. Input and the value property go through Set, which clamps,
 * stores, redraws and then notifies; SetValueWithoutNotify takes the same path without the event.
 * OnPointerDown has to run before OnDrag, since it records the grab offset that the drag
 * subtracts. The layout pass redraws as well, which picks up fields such as direction that are
 * assigned without a setter.
 */
using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.UI;

/// <summary>
/// A bar whose handle covers <see cref="size"/> of its track at position <see cref="value"/> (0 to 1). Dragging
/// the handle moves it; a press on the track beside the handle moves it one page toward the press.
/// </summary>
public class Scrollbar : Selectable, IDragHandler, IBeginDragHandler, IInitializePotentialDragHandler, IUiLayout
{
    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    /// <summary>
    /// Raw position, not snapped to steps: snapping happens when value is read, while paging and
    /// the change test in Set use this field.
    /// </summary>
    [SerializeField] private float _value;
    [SerializeField] private float _size = 0.2f;
    public Direction direction = Direction.LeftToRight;
    public RectTransform? handleRect;

    /// <summary>0: continuous; else the value snaps to this many steps.</summary>
    public int numberOfSteps;

    public UIEvent<float> onValueChanged = new();

    /// <summary>
    /// Pointer position relative to the handle's centre at the press; zero after a press on the
    /// track.
    /// </summary>
    private Vector2 _grabOffset;

    public float value
    {
        get
        {
            var v = _value;
            // With 5 steps a raw 0.6 gives 2.4, rounds to 2 and reads as 0.5. The divisor needs at
            // least two steps, so 0 or 1 leaves the value continuous.
            if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public float size
    {
        get => _size;
        set
        {
            _size = Mathf.Clamp01(value);
            UpdateVisuals();
        }
    }

    int IUiLayout.LayoutPass => UiLayoutPass.Widget;

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // NaN becomes 0; it equals nothing, so stored as it is it would defeat the change test
        // below.
        var c = Mathf.Clamp01(float.IsNaN(v) ? 0 : v);
        if (c == _value)
        {
            UpdateVisuals();
            return;
        }
        // State and anchors are updated before the event, so a listener that reads the bar sees
        // the new position.
        _value = c;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(value);
    }

    private bool Horizontal => direction is Direction.LeftToRight or Direction.RightToLeft;
    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    private RectTransform Track => (Exists(handleRect) ? handleRect!.parentRect : null) ?? rectTransform;

    public override void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        base.OnPointerDown(e);
        _grabOffset = Vector2.Zero;
        if (Exists(handleRect) && handleRect!.ContainsScreenPoint(e.position))
        {
            _grabOffset = handleRect.ScreenToLocal(e.position) - handleRect.rect.center;
            return;
        }
        // A press beside the handle pages toward it.
        var at = PositionOf(e.position);
        // A page is one handle length; at size 0 or 1 that would be no move or the whole range, so
        // 0.1 is used.
        var page = _size > 0 && _size < 1 ? _size : 0.1f;
        // A reversed bar has its handle at 1 - value, so a press at a higher coordinate lowers the
        // value. Left to right with value 0.5 and size 0.2, a press at 0.9 gives 0.7.
        value = at > (Reversed ? 1 - _value : _value) ? (Reversed ? _value - page : _value + page)
                                                       : (Reversed ? _value + page : _value - page);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        // With no grab offset and a press position outside the handle, the drag is ignored, so
        // paging does not turn into dragging.
        if (!IsInteractable() || !Exists(handleRect) || _grabOffset == Vector2.Zero &&
            !handleRect!.ContainsScreenPoint(e.pressPosition)) return;
        var r = Track.rect;
        var local = Track.ScreenToLocal(e.position) - _grabOffset;
        // The handle's start can travel only the track length it does not cover: 160 on a track of
        // 200 with size 0.2. At size 1 nothing is left to divide by, hence the return below.
        var span = (Horizontal ? r.width : r.height) * (1 - _size);
        if (span <= 0) return;
        var start = Horizontal ? r.xMin : r.yMin;
        // The corrected pointer marks the handle's centre; half the handle length leads back to
        // its start. On that track from 0, a centre at 100 gives start 80 and t 0.5.
        var handleStart = (Horizontal ? local.X : local.Y) - (Horizontal ? r.width : r.height) * _size / 2f;
        var t = Mathf.Clamp01((handleStart - start) / span);
        value = Reversed ? 1 - t : t;
    }

    private float PositionOf(Vector2 screen)
    {
        var r = Track.rect;
        var local = Track.ScreenToLocal(screen);
        return Horizontal ? Mathf.InverseLerp(r.xMin, r.xMax, local.X) : Mathf.InverseLerp(r.yMin, r.yMax, local.Y);
    }

    public override bool OnMove(Vector2 dir)
    {
        var along = Horizontal ? dir.X : dir.Y;
        if (!IsInteractable() || along == 0) return false;
        value += MathF.Sign(Reversed ? -along : along) * 0.1f;
        return true;
    }

    void IUiLayout.ApplyLayout() => UpdateVisuals();

    private void UpdateVisuals()
    {
        if (!Exists(handleRect)) return;
        // Scaling by 1 - size keeps the handle inside the track: value 0.5 with size 0.2 spans
        // anchors 0.4 to 0.6, and value 1 spans 0.8 to 1.
        var start = (Reversed ? 1 - value : value) * (1 - _size);
        Vector2 min = handleRect!.anchorMin, max = handleRect.anchorMax;
        if (Horizontal)
        {
            min.X = start;
            max.X = start + _size;
        }
        else
        {
            min.Y = start;
            max.Y = start + _size;
        }
        if (handleRect.anchorMin != min) handleRect.anchorMin = min;
        if (handleRect.anchorMax != max) handleRect.anchorMax = max;
    }
}
