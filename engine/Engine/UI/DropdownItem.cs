namespace Engine.UI;

/// <summary>A row of an opened dropdown list: a click chooses its option.</summary>
internal sealed class DropdownItem : Behaviour, IPointerClickHandler
{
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
