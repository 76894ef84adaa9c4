using Engine.UI;

namespace Engine.Tests.UIEvents;

/// <summary>Hears only enter, exit and scroll: presses and drags pass it by.</summary>
public sealed class HoverScrollRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IScrollHandler
{
    public List<string> Log { get; set; } = new();

    public void OnPointerEnter(PointerEventData eventData) => Log.Add($"{SceneObject.Name}:enter");

    public void OnPointerExit(PointerEventData eventData) => Log.Add($"{SceneObject.Name}:exit");

    public void OnScroll(PointerEventData eventData) => Log.Add($"{SceneObject.Name}:scroll");
}
