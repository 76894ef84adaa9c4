namespace Engine.UI;

/// <summary>
/// A row of an opened dropdown list: a click chooses its option. It takes the press itself, so that a press on a
/// row does not reach the dropdown above it (which would close the list).
/// </summary>
internal sealed class DropdownItem : Behaviour, IPointerClickHandler, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData eventData)
    {
    }

    private Dropdown? _owner;

    internal int Index { get; private set; }

    internal void Set(Dropdown owner, int index)
    {
        _owner = owner;
        Index = index;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (EngineObject.IsAlive(_owner))
            _owner!.Choose(Index);
    }
}
