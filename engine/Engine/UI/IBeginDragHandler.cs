namespace Engine.UI;

/// <summary>A component that hears when the pointer held on a draggable object has moved past the drag threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
