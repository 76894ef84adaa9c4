namespace Engine.UI;

/// <summary>A component that hears when a press and a release on the same object.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
