/*
 * Maps a pointer position or arrow key to a number in a configurable range and mirrors that number
 * in the anchors of the fill and the handle. Pointer input passes through UpdateDrag and
 * normalizedValue, keys add a step to value, and both end in Set, which clamps, rounds, stores,
 * redraws and then notifies. OnPointerDown prepares the grab offset that later OnDrag calls reuse.
 * The layout pass repeats the redraw, so public fields assigned directly, such as direction or
 * fillRect, take effect there.
 */
using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (whole numbers only when
/// <see cref="wholeNumbers"/>), set by pressing or dragging along the slider or with the arrow keys. Setting
/// <see cref="value"/> notifies <see cref="onValueChanged"/> when the value changes;
/// <see cref="SetValueWithoutNotify"/> does not. The fill and the handle follow the value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IUiLayout
{
    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private float _value;
    public Direction direction = Direction.LeftToRight;

    /// <summary>Stretched from the start up to the value.</summary>
    public RectTransform? fillRect;

    /// <summary>Placed at the value; grabbing it keeps the grab offset while dragging.</summary>
    public RectTransform? handleRect;

    public UIEvent<float> onValueChanged = new();

    /// <summary>
    /// Where in the handle's local space the press landed, or zero when the press missed the
    /// handle, so that the value then follows the pointer itself.
    /// </summary>
    private Vector2 _grabOffset;

    public float minValue
    {
        get => _minValue;
        // The stored value is put through Set again, so narrowing the range can move it and raise
        // the event: at 8, lowering a maximum of 10 to 5 notifies with 5.
        set { _minValue = value; Set(_value, true); }
    }

    public float maxValue
    {
        get => _maxValue;
        set { _maxValue = value; Set(_value, true); }
    }

    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, true); }
    }

    public float value
    {
        // Rounds on reading too, because the serialized field may hold a fraction that has not
        // passed through Set.
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // An empty range has no position to compute, so it reads as 0.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    int IUiLayout.LayoutPass => UiLayoutPass.Widget;

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // The bounds are sorted first, so a minimum above the maximum still gives a valid clamp
        // range.
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        // NaN falls back to the lower bound. The comparison below uses the clamped result, so
        // asking for 15 while at a maximum of 10 redraws but does not notify.
        var clamped = Mathf.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (_wholeNumbers) clamped = MathF.Round(clamped);
        if (clamped == _value)
        {
            UpdateVisuals();
            return;
        }
        // Stored and drawn before the event, so listeners see the new state and may set the value
        // again.
        _value = clamped;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(_value);
    }

    private bool Horizontal => direction is Direction.LeftToRight or Direction.RightToLeft;
    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    public override void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        base.OnPointerDown(e);
        _grabOffset = Vector2.Zero;
        // Grabbing a visible handle only records the offset, leaving the value as it is until the
        // pointer moves; a press elsewhere jumps to that point at once.
        if (Exists(handleRect) && handleRect!.gameObject.activeInHierarchy && handleRect.ContainsScreenPoint(e.position))
            _grabOffset = handleRect.ScreenToLocal(e.position);
        else
            UpdateDrag(e.position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) UpdateDrag(e.position);
    }

    private void UpdateDrag(Vector2 screen)
    {
        // The track is the rectangle in which the anchors are resolved: the handle's parent, else
        // the fill's, else the slider itself.
        var track = Exists(handleRect) ? handleRect!.parentRect : Exists(fillRect) ? fillRect!.parentRect : null;
        track ??= rectTransform;
        var local = track.ScreenToLocal(screen) - _grabOffset;
        var r = track.rect;
        var t = Horizontal ? Mathf.InverseLerp(r.xMin, r.xMax, local.X) : Mathf.InverseLerp(r.yMin, r.yMax, local.Y);
        // A track without length gives no usable position, so the value is kept.
        if (Horizontal ? r.width <= 0 : r.height <= 0) return;
        // On a track from -100 to 100, a corrected x of 50 gives t 0.75; with a range of 0 to 10
        // that sets 7.5, or 2.5 when reversed.
        normalizedValue = Reversed ? 1f - t : t;
    }

    public override bool OnMove(Vector2 dir)
    {
        if (!IsInteractable()) return false;
        var along = Horizontal ? dir.X : dir.Y;
        if (along == 0) return false;
        if (Reversed) along = -along;
        // One unit for whole numbers, else a tenth of the range: 0.5 for 0 to 5. Only the sign of
        // the direction counts, not its length.
        var step = _wholeNumbers ? 1f : (_maxValue - _minValue) * 0.1f;
        value += MathF.Sign(along) * step;
        return true;
    }

    void IUiLayout.ApplyLayout() => UpdateVisuals();

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        var axis = Horizontal ? 0 : 1;
        if (Exists(fillRect))
        {
            Vector2 min = fillRect!.anchorMin, max = fillRect.anchorMax;
            // A reversed fill grows from the far end: n = 0.25 spans 0.75 to 1 instead of 0 to
            // 0.25.
            if (Reversed) { Set(ref min, axis, 1f - n); Set(ref max, axis, 1f); }
            else { Set(ref min, axis, 0f); Set(ref max, axis, n); }
            if (fillRect.anchorMin != min) fillRect.anchorMin = min;
            if (fillRect.anchorMax != max) fillRect.anchorMax = max;
        }
        if (Exists(handleRect))
        {
            Vector2 min = handleRect!.anchorMin, max = handleRect.anchorMax;
            // Both handle anchors get the same coordinate, so the handle is placed at the value
            // and not stretched; the other axis keeps its anchors.
            var at = Reversed ? 1f - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            if (handleRect.anchorMin != min) handleRect.anchorMin = min;
            if (handleRect.anchorMax != max) handleRect.anchorMax = max;
        }
    }

    /// <summary>
    /// Writes one component, X for axis 0 and Y otherwise, so the code above serves both
    /// orientations; unrelated to the Set that stores the value.
    /// </summary>
    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x;
        else v.Y = x;
    }
}
