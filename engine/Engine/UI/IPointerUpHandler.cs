namespace Engine.UI;

/// <summary>A component that hears when the button pressed on the object is released, wherever the pointer is.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
