namespace Engine.UI;

/// <summary>A component that hears when the dragged pointer is released.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
