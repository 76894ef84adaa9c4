namespace Engine.UI;

/// <summary>A component that hears when a pointer button goes down on the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
