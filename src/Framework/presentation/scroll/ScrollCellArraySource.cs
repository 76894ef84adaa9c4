using Engine;
using Engine.Diagnostics;

namespace Tessel.R9.Framework;

/// <summary>Fills cells from an array: a cell hears "ScrollCellContent" with its item.</summary>
public sealed class ScrollCellArraySource<T> : ScrollCellDataSource
{
    public const string ContentMessage = "ScrollCellContent";

    /// <summary>The items by index.</summary>
    public T[] objectsToFill;

    public ScrollCellArraySource(T[] objectsToFill)
    {
        ArgumentNullException.ThrowIfNull(objectsToFill);
        this.objectsToFill = objectsToFill;
    }

    /// <summary>
    /// An index the array does not hold (an item count set above the array's length, or an unbounded list) is
    /// logged and leaves the cell as it is: a list whose count ran ahead of its data must not stop the UI update.
    /// </summary>
    public override void ProvideData(Transform transform, int idx)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var items = objectsToFill;
        if (items is null || (uint)idx >= (uint)items.Length)
        {
            Log.Error($"ScrollCellArraySource: no item {idx} among {items?.Length ?? 0}");
            return;
        }

        var item = items[idx];
        transform.SceneObject.SendMessage(ContentMessage, item);
        OnScrollCellCallback?.Invoke(transform.SceneObject, idx, item);
    }
}
