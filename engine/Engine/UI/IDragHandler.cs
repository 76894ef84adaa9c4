namespace Engine.UI;

/// <summary>A component that hears when each frame the dragged pointer moves.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
