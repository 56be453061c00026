namespace Tilepath.Engine;

// Pointer callbacks a component takes by implementing the interface. The event system calls every
// enabled component of the receiving object that implements it.

public interface IEventSystemHandler { }

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }

/// <summary>Told at the press when the object may become a drag (a scroll view stops coasting here).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>A component the press makes the event system's selected object (buttons).</summary>
public interface ISelectable { }

/// <summary>
/// A shape of a world object that the pointer can hit, in the object's local units (the object's
/// transform maps them to the world).
/// </summary>
public interface IPointerHitShape
{
    bool ContainsLocalPoint(System.Numerics.Vector2 local);
}
