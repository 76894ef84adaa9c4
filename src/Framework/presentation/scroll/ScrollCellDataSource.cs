using Engine;

namespace Tessel.R9.Framework;

/// <summary>What a recycling scroll view's cells show: it tells a cell which item it now stands for.</summary>
public abstract class ScrollCellDataSource
{
    /// <summary>Called after the cell heard its message: (cell, item index, item data or nothing).</summary>
    public Action<SceneObject, int, object?>? OnScrollCellCallback;

    /// <summary>Fills <paramref name="transform"/>'s cell with item <paramref name="idx"/>.</summary>
    public abstract void ProvideData(Transform transform, int idx);
}
