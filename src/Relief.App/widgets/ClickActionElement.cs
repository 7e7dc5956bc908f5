using Relief.Engine.Core;
using Relief.Engine.PhysicsSystem;
using Touches = Relief.Engine.InputSystem.Input;

namespace Relief.Widgets;

/// <summary>
/// Something in the 3D scene that can be tapped. The click arbiter broadcasts every click start, accepted click
/// and rejected click to all elements; each decides from the collider whether the click is its own.
/// </summary>
public abstract class ClickActionElement : Behaviour
{
    public delegate void ClickActionDelegate(Collider? clickOn);

    public static event ClickActionDelegate? clickStartedEvt;
    public static event ClickActionDelegate? clickReleasedEvt;

    protected bool canClick = true;
    public Collider? elementCollider;
    protected RaycastHit hit;
    protected Ray ray;
    protected RaycastHit[]? hitAllTemp;

    public bool CanClick => canClick;

    protected override void Awake()
    {
        // Bound through the virtual slots, so that overrides receive the broadcasts.
        InputManagerWidget.startClickEvt += StartClick;
        InputManagerWidget.acceptClickEvt += TriggerWidgetAction;
        InputManagerWidget.rejectClickEvt += StopClick;
    }

    protected override void OnDestroy()
    {
        InputManagerWidget.startClickEvt -= StartClick;
        InputManagerWidget.acceptClickEvt -= TriggerWidgetAction;
        InputManagerWidget.rejectClickEvt -= StopClick;
    }

    public virtual void TriggerWidgetAction(Collider? collider)
    {
        if (collider is not null && ReferenceEquals(collider, elementCollider)) TriggerAction();
        canClick = true;
    }

    public abstract void TriggerAction();

    public virtual void StartClick(Collider? collider) =>
        canClick = collider is not null && ReferenceEquals(collider, elementCollider);

    public virtual void StopClick() => canClick = true;

    protected override void Update()
    {
        if (Touches.touchCount >= 2) canClick = false;
    }

    /// <summary>Raises the click start on this element's own collider (the argument is not used).</summary>
    public void InvokeClickStartedEvt(Collider? collider) => clickStartedEvt?.Invoke(elementCollider);

    /// <summary>Closes the pending click on this element's own collider (the argument is not used).</summary>
    public void InvokeReleasedEvt(Collider? collider) => clickReleasedEvt?.Invoke(elementCollider);
}
