using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.UI;

/// <summary>
/// Base of the widgets the user acts on. It tints its <see cref="targetGraphic"/> by state (normal, highlighted
/// under the mouse, pressed, selected, disabled) and can be selected by a press or the keyboard. A widget that is
/// not <see cref="interactable"/> shows its disabled tint and ignores presses, clicks, drags and keys.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField] private bool _interactable = true;
    [SerializeField] private ColorBlock _colors = ColorBlock.defaultColorBlock;
    public Graphic? targetGraphic;

    private bool _hovered, _pressed, _selected;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) _pressed = false;
            RefreshTint();
        }
    }

    public ColorBlock colors
    {
        get => _colors;
        set
        {
            _colors = value;
            RefreshTint();
        }
    }

    public RectTransform rectTransform => gameObject.GetOrAddRectTransform();

    public bool IsInteractable() => _interactable;

    protected bool IsPressed() => _pressed;

    protected override void Awake() => gameObject.GetOrAddRectTransform();

    protected override void OnEnable() => RefreshTint();

    protected override void OnDisable()
    {
        _hovered = _pressed = false;
        RefreshTint();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        RefreshTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        RefreshTint();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        _hovered = true;
        RefreshTint();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        _hovered = false;
        RefreshTint();
    }

    public virtual void OnSelect()
    {
        _selected = true;
        RefreshTint();
    }

    public virtual void OnDeselect()
    {
        _selected = false;
        RefreshTint();
    }

    /// <summary>Return or Space while selected.</summary>
    public virtual void OnSubmit() { }

    /// <summary>An arrow key while selected; true when the widget used it (a slider steps its value).</summary>
    public virtual bool OnMove(Vector2 direction) => false;

    public void Select() => EventSystem.current.SetSelectedGameObject(gameObject);

    private void RefreshTint()
    {
        if (!Exists(targetGraphic)) return;
        var c = !_interactable ? _colors.disabledColor
            : _pressed ? _colors.pressedColor
            : _hovered ? _colors.highlightedColor
            : _selected ? _colors.selectedColor
            : _colors.normalColor;
        targetGraphic!.CrossFadeColor(c * _colors.colorMultiplier);
    }
}
