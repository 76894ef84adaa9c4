using Engine;
using Engine.UI;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// Gives a dropdown's opened list ("Dropdown List") the sorting layer of the canvas the dropdown draws in, so the
/// list shows in the dropdown's own layer and not under the UI of a higher one.
/// </summary>
public sealed class DropdownFix : Behaviour
{
    public int sortingLayerID { get; private set; }

    public void OnDropDownClicked(EventAdaptor adaptor, PointerEventData eventData)
    {
        var list = Transform.Find(Dropdown.ListName);
        if (list is null || list.SceneObject.IsDestroyed)
            return;
        var canvas = list.SceneObject.GetComponent<Canvas>();
        if (canvas is not null)
            canvas.SortingLayerID = sortingLayerID;
    }

    protected override void Awake()
    {
        if (GetComponent<Dropdown>() is null)
            return;
        var adaptor = GetComponent<EventAdaptor>() ?? SceneObject.AddComponent<EventAdaptor>();
        adaptor.onPointerClick += OnDropDownClicked;
        // The canvas that decides the drawing: the nearest that draws on its own.
        foreach (var canvas in GetComponentsInParent<Canvas>(includeInactive: true))
        {
            if (canvas.IsRootCanvas || canvas.OverrideSorting)
            {
                sortingLayerID = canvas.SortingLayerID;
                break;
            }
        }
    }

    protected override void OnDestroy()
    {
        var adaptor = GetComponent<EventAdaptor>();
        if (adaptor is not null)
            adaptor.onPointerClick -= OnDropDownClicked;
    }
}
