/*
 * Forwards the engine's press, drag and release events to the tile's own input methods, in world
 * coordinates.
 */
using Tilepath.Engine;

namespace Tilepath.Board;

/// <summary>The tile's pointer events: the finger (or the mouse) pressing, dragging and releasing it.</summary>
public sealed partial class GridComponent : IPointerDownHandler, IPointerUpHandler, IDragHandler,
    IBeginDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public void OnPointerDown(PointerEventData eventData) => pointerDown(eventData.worldPosition);

    public void OnDrag(PointerEventData eventData) => dragTo(eventData.worldPosition);

    /// <summary>
    /// The release position is dropped: tap checks such as bridgeCanChange compare the tile's own
    /// position with downPos, not the finger's.
    /// </summary>
    public void OnPointerUp(PointerEventData eventData) => pointerUp();

    /// <summary>
    /// The interfaces require these four; a gesture here needs only press, drag and release.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) { }
    public void OnEndDrag(PointerEventData eventData) { }
    public void OnPointerEnter(PointerEventData eventData) { }
    public void OnPointerExit(PointerEventData eventData) { }
}
