/*
 * Acts as a probe for pointer tests: the callbacks go through Note, which puts the SceneObject's
 * name before the event kind and appends the result to Log. Recorders given the same Log list
 * leave one sequence across several objects. Assign the shared list before events are raised,
 * because until then a recorder writes to a list of its own.
 */
using Engine.UI;

namespace Engine.Tests.UIEvents;

/// <summary>Hears every pointer event kind and writes "object:kind" into a shared list.</summary>
public sealed class PointerRecorder : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public List<string> Log { get; set; } = new();

    public List<int> ClickCounts { get; } = new();

    public void OnPointerEnter(PointerEventData eventData) => Note("enter");

    public void OnPointerExit(PointerEventData eventData) => Note("exit");

    public void OnPointerDown(PointerEventData eventData) => Note("down");

    public void OnPointerUp(PointerEventData eventData) => Note("up");

    public void OnPointerClick(PointerEventData eventData)
    {
        // The count is stored apart from Log, one entry per click, so "item:click" reads the same
        // for a first and a second click.
        ClickCounts.Add(eventData.ClickCount);
        Note("click");
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => Note("potential");

    public void OnBeginDrag(PointerEventData eventData) => Note("begin");

    public void OnDrag(PointerEventData eventData) => Note("drag");

    public void OnEndDrag(PointerEventData eventData) => Note("end");

    public void OnScroll(PointerEventData eventData) => Note("scroll");

    private void Note(string kind) => Log.Add($"{SceneObject.Name}:{kind}");
}
