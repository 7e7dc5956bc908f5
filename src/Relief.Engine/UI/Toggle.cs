using Relief.Engine.Core;

namespace Relief.Engine.UI;

/// <summary>
/// An on/off switch: a click flips <see cref="isOn"/> and raises <see cref="onValueChanged"/>. In a
/// <see cref="ToggleGroup"/> at most one toggle is on; a click on the one that is on leaves it on unless the group
/// allows switching all off. <see cref="graphic"/> (the check mark) shows while it is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool _isOn;
    [SerializeField] private ToggleGroup? _group;
    public Graphic? graphic;
    public UIEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Unregister(this);
            _group = value;
            if (isActiveAndEnabled && _group is not null)
            {
                _group.Register(this);
                if (_isOn) _group.NotifyToggleOn(this, true);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (Exists(_group))
        {
            _group!.Register(this);
            if (_isOn) _group.NotifyToggleOn(this, true);
        }
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    public virtual void OnPointerClick(PointerEventData e) => Flip();

    public override void OnSubmit() => Flip();

    private void Flip()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && Exists(_group) && _group!.isActiveAndEnabled && !_group.allowSwitchOff && isActiveAndEnabled &&
            _group.IsRegistered(this) && !_group.AnyOtherOn(this))
            return;
        _isOn = value;
        if (value && Exists(_group) && isActiveAndEnabled) _group!.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (Exists(graphic)) graphic!.enabled = _isOn;
    }
}
