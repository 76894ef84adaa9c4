using System.Numerics;
using Engine;
using Engine.UI;

namespace Tessel.R9.Framework;

public abstract partial class RecyclingScrollView
{
    private bool CanFill => Application.IsPlaying && TemplateSource is not null && _content is not null;

    /// <summary>
    /// Shows the list from item <paramref name="offset"/> (counted from the end with <see cref="reverseDirection"/>):
    /// the cells are refilled until they cover the viewport. With <paramref name="fillViewRect"/> a list that ends
    /// before the viewport is full starts earlier instead, so the viewport is covered.
    /// </summary>
    public void RefillCells(int offset = 0, bool fillViewRect = false)
    {
        if (!CanFill)
            return;
        StopMovement();
        var cc = contentConstraintCount;
        itemTypeStart = reverseDirection ? totalCount - offset : offset;
        if (Bounded)
        {
            // An offset outside the list would hand the data source items it does not have.
            itemTypeStart = Math.Clamp(itemTypeStart, 0, totalCount);
            itemTypeStart -= itemTypeStart % cc;
        }

        itemTypeEnd = itemTypeStart;
        ParkAll(atStart: reverseDirection);
        var toFill = LengthToFill();
        var filled = 0f;
        var lastSize = 0f;
        while (toFill > filled)
        {
            var size = reverseDirection ? NewItemAtStart() : NewItemAtEnd();
            if (size <= 0f)
                break;
            lastSize = size;
            filled += size;
        }

        while (toFill > filled)
        {
            var size = reverseDirection ? NewItemAtEnd() : NewItemAtStart();
            if (size <= 0f)
                break;
            lastSize = size;
            filled += size;
        }

        if (fillViewRect && lastSize > 0f && toFill > filled)
        {
            var n = (int)((toFill - filled) / lastSize);
            var earlier = Math.Max(offset - n, 0);
            if (earlier != offset)
            {
                ClearTempPool();
                RefillCells(earlier, false);
                return;
            }
        }

        FinishFill(Vector2.Zero);
    }

    /// <summary>
    /// Shows the list so that it ends <paramref name="offset"/> items before its end (before its start with
    /// <see cref="reverseDirection"/>), the last item at the viewport's far edge unless <paramref name="alignStart"/>.
    /// </summary>
    public void RefillCellsFromEnd(int offset = 0, bool alignStart = false)
    {
        if (!CanFill)
            return;
        StopMovement();
        var cc = contentConstraintCount;
        var end = reverseDirection ? offset : totalCount - offset;
        if (Bounded)
            end = Math.Clamp(end, 0, totalCount);
        // The start is rounded down to its line; the partial line from there to the end is filled first, so the
        // list's last item shows even when the count is not a multiple of the line.
        itemTypeStart = Bounded ? end - end % cc : end;
        itemTypeEnd = itemTypeStart;
        ParkAll(atStart: !reverseDirection);
        var toFill = LengthToFill();
        var filled = 0f;
        if (!reverseDirection && itemTypeEnd < end)
            filled += NewItemAtEnd();
        while (toFill > filled)
        {
            var size = reverseDirection ? NewItemAtEnd() : NewItemAtStart();
            if (size <= 0f)
                break;
            filled += size;
        }

        while (toFill > filled)
        {
            var size = reverseDirection ? NewItemAtStart() : NewItemAtEnd();
            if (size <= 0f)
                break;
            filled += size;
        }

        var overflow = alignStart ? 0f : MathF.Max(filled - toFill, 0f);
        FinishFill(GetVector(reverseDirection ? -overflow : overflow));
    }

    /// <summary>
    /// Fills the cells again from <see cref="itemTypeStart"/>, after the items or their count changed; cells beyond
    /// a smaller count go back to the template source.
    /// </summary>
    public void RefreshCells()
    {
        if (!CanFill || !IsActiveAndEnabled)
            return;
        if (Bounded && totalCount > 0 && itemTypeStart >= totalCount)
        {
            // Every shown item is gone: show the list's new end rather than an empty view.
            RefillCellsFromEnd();
            return;
        }

        itemTypeEnd = itemTypeStart;
        // A snapshot: cells beyond the count leave the content while it is walked.
        SnapshotCells();
        foreach (var cell in _snapshot)
        {
            if (!Bounded || itemTypeEnd < totalCount)
            {
                DataSource.ProvideData(cell, itemTypeEnd);
                itemTypeEnd++;
            }
            else
            {
                GiveBack(cell);
            }
        }

        _snapshot.Clear();
        AfterCellsChanged();
    }

    /// <summary>Empties the view: every cell goes back, the count becomes 0 and the shared index source fills again.</summary>
    public void ClearCells()
    {
        if (!CanFill)
            return;
        itemTypeStart = itemTypeEnd = 0;
        totalCount = 0;
        objectsToFill = null;
        deletedItemTypeStart = deletedItemTypeEnd = 0;
        // Only the cells this view took go back: anything else the content holds is not the pool's to take.
        SnapshotCells();
        for (var i = _snapshot.Count - 1; i >= 0; i--)
            GiveBack(_snapshot[i]);
        _snapshot.Clear();
        AfterCellsChanged();
    }

    /// <summary>
    /// Brings the live range back inside a count that shrank under it: cells past the new end go, and when no
    /// shown item is left the view shows the list's new end. Answers whether it changed anything.
    /// </summary>
    private bool KeepInBounds()
    {
        if (!Bounded || itemTypeEnd <= totalCount || _content is null)
            return false;
        if (itemTypeStart >= totalCount && totalCount > 0 && CanFill)
        {
            RefillCellsFromEnd();
            return true;
        }

        var surplus = itemTypeEnd - Math.Max(totalCount, itemTypeStart);
        ReturnToTempPool(false, surplus);
        itemTypeEnd -= surplus;
        if (totalCount <= 0)
        {
            ReturnToTempPool(false, LiveCount);
            itemTypeStart = itemTypeEnd = 0;
        }

        ClearTempPool();
        LayoutRebuilder.ForceRebuildLayoutImmediate(_content);
        return true;
    }

    private void SnapshotCells()
    {
        _snapshot.Clear();
        var content = _content!;
        for (var i = 0; i < content.ChildCount; i++)
        {
            var child = content.GetChild(i);
            if (_cells.Contains(child))
                _snapshot.Add(child);
        }
    }

    private void ParkAll(bool atStart)
    {
        deletedItemTypeStart = deletedItemTypeEnd = 0;
        ReturnToTempPool(atStart, _content!.ChildCount);
    }

    private float LengthToFill()
    {
        var length = MathF.Abs(GetDimension(viewRect.Rect.Size));
        var grid = _content!.SceneObject.GetComponent<GridLayoutGroup>();
        if (grid is not null && grid.Constraint != GridConstraint.Flexible && grid.ConstraintCount >= 1)
            length *= grid.ConstraintCount;
        return length;
    }

    // The content's position on the list's axis becomes the given one (the other coordinate kept).
    private void FinishFill(Vector2 axisPosition)
    {
        var content = _content!;
        var pos = content.AnchoredPosition;
        if (direction == Direction.Vertical)
            pos.Y = axisPosition.Y;
        else
            pos.X = axisPosition.X;
        content.AnchoredPosition = pos;
        _contentStartPosition = pos;
        ClearTempPool();
        AfterCellsChanged();
    }

    private void AfterCellsChanged()
    {
        LayoutRebuilder.ForceRebuildLayoutImmediate(_content!);
        UpdateBounds();
        UpdatePrevData();
    }
}
