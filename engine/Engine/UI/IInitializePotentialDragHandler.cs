namespace Engine.UI;

/// <summary>A component that hears when a press on an object that can be dragged, before any movement.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
