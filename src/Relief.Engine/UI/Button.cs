namespace Relief.Engine.UI;

/// <summary>A press and release on the button (or Return/Space while it is selected) raises <see cref="onClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData e) => Press();

    public override void OnSubmit() => Press();

    private void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}
