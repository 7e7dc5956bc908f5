namespace Relief.Engine.UI;

/// <summary>
/// Pointer events an element's components receive. An event goes to the first enabled component that handles
/// it on the object under the pointer or on the nearest object above it in the hierarchy.
/// </summary>
public interface IEventSystemHandler;

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData e);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData e);
}

/// <summary>A press and a release on the same element, without a drag in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData e);
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData e);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData e);
}

/// <summary>Called on press for the element that would be dragged; may turn off the drag threshold.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData e);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData e);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData e);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData e);
}

/// <summary>The mouse wheel over the element.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData e);
}
