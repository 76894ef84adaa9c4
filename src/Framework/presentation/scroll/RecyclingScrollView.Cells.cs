using System.Numerics;
using Engine;
using Engine.Diagnostics;

namespace Tessel.R9.Framework;

public abstract partial class RecyclingScrollView
{
    private bool Bounded => totalCount >= 0;

    private int LiveCount => itemTypeEnd - itemTypeStart;

    /// <summary>Parks <paramref name="count"/> cells at the start or at the end of the content.</summary>
    protected void ReturnToTempPool(bool fromStart, int count = 1)
    {
        if (fromStart)
            deletedItemTypeStart += count;
        else
            deletedItemTypeEnd += count;
    }

    /// <summary>
    /// A cell for item <paramref name="itemIdx"/>: a parked one moved into the live range, else a new one from the
    /// template source, filled by the data source. None when the template source has no cell to give.
    /// </summary>
    protected RectTransform? GetFromTempPool(int itemIdx)
    {
        var content = _content!;
        Transform cell;
        if (deletedItemTypeStart > 0)
        {
            deletedItemTypeStart--;
            cell = content.GetChild(0);
            cell.SetSiblingIndex(itemIdx - itemTypeStart + deletedItemTypeStart);
        }
        else if (deletedItemTypeEnd > 0)
        {
            deletedItemTypeEnd--;
            cell = content.GetChild(content.ChildCount - 1);
            cell.SetSiblingIndex(itemIdx - itemTypeStart + deletedItemTypeStart);
        }
        else
        {
            var made = TemplateSource?.GetObject();
            if (made is null)
                return null;
            if (made.Transform is not RectTransform)
            {
                Log.Error($"RecyclingScrollView: the cell '{made.Name}' has no rectangle transform");
                TemplateSource!.ReturnObject(made.Transform);
                return null;
            }

            cell = made.Transform;
            cell.SetParent(content, false);
            made.SetActive(true);
            _cells.Add(cell);
        }

        DataSource.ProvideData(cell, itemIdx);
        return (RectTransform)cell;
    }

    /// <summary>Gives the parked cells back to the template source.</summary>
    protected void ClearTempPool()
    {
        var content = _content!;
        while (deletedItemTypeStart > 0)
        {
            deletedItemTypeStart--;
            GiveBack(content.GetChild(0));
        }

        while (deletedItemTypeEnd > 0)
        {
            deletedItemTypeEnd--;
            GiveBack(content.GetChild(content.ChildCount - 1));
        }
    }

    private void GiveBack(Transform cell)
    {
        _cells.Remove(cell);
        if (TemplateSource is not null)
            TemplateSource.ReturnObject(cell);
        else
            EngineObject.Destroy(cell.SceneObject);
    }

    /// <summary>Adds the rest of the last line, or a new line, after the live cells; the size it added along the axis.</summary>
    protected float NewItemAtEnd()
    {
        if (Bounded && itemTypeEnd >= totalCount)
            return 0f;
        var cc = contentConstraintCount;
        var count = cc - LiveCount % cc;
        var size = 0f;
        for (var i = 0; i < count; i++)
        {
            var cell = GetFromTempPool(itemTypeEnd);
            if (cell is null)
                break;
            cell.SetSiblingIndex(_content!.ChildCount - deletedItemTypeEnd - 1);
            size = MathF.Max(GetSize(cell), size);
            itemTypeEnd++;
            if (Bounded && itemTypeEnd >= totalCount)
                break;
        }

        if (size > 0f)
        {
            threshold = MathF.Max(threshold, size * 1.5f);
            if (reverseDirection)
                Shift(-GetVector(size));
        }

        return size;
    }

    /// <summary>Adds a line before the live cells; the size it added along the axis.</summary>
    protected float NewItemAtStart()
    {
        var cc = contentConstraintCount;
        if (Bounded && itemTypeStart < cc)
            return 0f;
        var size = 0f;
        for (var i = 0; i < cc; i++)
        {
            itemTypeStart--;
            var cell = GetFromTempPool(itemTypeStart);
            if (cell is null)
            {
                itemTypeStart++;
                break;
            }

            cell.SetSiblingIndex(deletedItemTypeStart);
            size = MathF.Max(GetSize(cell), size);
        }

        if (size > 0f)
        {
            threshold = MathF.Max(threshold, size * 1.5f);
            if (!reverseDirection)
                Shift(GetVector(size));
        }

        return size;
    }

    /// <summary>Parks the last line's live cells; the size it removed along the axis.</summary>
    protected float DeleteItemAtEnd()
    {
        var cc = contentConstraintCount;
        // While the content moves near the start of a bounded list, the end stays: an elastic return would pull
        // the cells back in a moment later.
        if ((_dragging || _velocity != Vector2.Zero) && Bounded && itemTypeStart < cc)
            return 0f;
        var live = LiveCount;
        if (live <= 0)
            return 0f;
        var content = _content!;
        var size = 0f;
        for (var i = 0; i < cc; i++)
        {
            var old = (RectTransform)content.GetChild(content.ChildCount - deletedItemTypeEnd - 1);
            size = MathF.Max(GetSize(old), size);
            ReturnToTempPool(false);
            live--;
            itemTypeEnd--;
            if (itemTypeEnd % cc == 0 || live == 0)
                break;
        }

        if (reverseDirection)
            Shift(GetVector(size));
        return size;
    }

    /// <summary>Parks the first line's live cells; the size it removed along the axis.</summary>
    protected float DeleteItemAtStart()
    {
        var cc = contentConstraintCount;
        if ((_dragging || _velocity != Vector2.Zero) && Bounded && itemTypeEnd >= totalCount - cc)
            return 0f;
        var live = LiveCount;
        if (live <= 0)
            return 0f;
        var content = _content!;
        var size = 0f;
        for (var i = 0; i < cc; i++)
        {
            var old = (RectTransform)content.GetChild(deletedItemTypeStart);
            size = MathF.Max(GetSize(old), size);
            ReturnToTempPool(true);
            live--;
            itemTypeStart++;
            if (live == 0)
                break;
        }

        if (!reverseDirection)
            Shift(-GetVector(size));
        return size;
    }

    /// <summary>Moves the content with the drag start and the previous position, so what is on screen stays put.</summary>
    private void Shift(Vector2 by)
    {
        _content!.AnchoredPosition += by;
        _prevPosition += by;
        _contentStartPosition += by;
    }

    // Position along the list (s grows towards the list's end) of a point, and of a box's start and end edges.
    private float Along(Vector2 point) => -GetDimension(point);

    private float StartEdge(Rect box) => MathF.Min(Along(box.Min), Along(box.Max));

    private float EndEdge(Rect box) => MathF.Max(Along(box.Min), Along(box.Max));

    /// <summary>
    /// The fill and recycle rule along the variant's axis: jumps the live range over a gap of whole screens, parks
    /// lines that are more than <see cref="threshold"/> outside the viewport, adds lines as soon as the viewport
    /// passes an edge of the content.
    /// </summary>
    protected bool UpdateItemsAlong(Rect viewBounds, Rect contentBounds)
    {
        if (_content is null)
            return false;
        if (KeepInBounds())
            return true;
        var changed = false;
        var vs = StartEdge(viewBounds);
        var ve = EndEdge(viewBounds);
        var cs = StartEdge(contentBounds);
        var ce = EndEdge(contentBounds);
        var cc = contentConstraintCount;
        var spacing = contentSpacing;

        if (vs > ce && LiveCount > 0)
        {
            // The viewport is wholly past the content's end: skip the lines in between instead of making each.
            var live = LiveCount;
            var maxStart = Bounded ? Math.Max(0, totalCount - live) : -1;
            var length = ce - cs;
            var pitch = (length - spacing * (CurrentLines - 1)) / CurrentLines + spacing;
            ReturnToTempPool(true, live);
            itemTypeStart = itemTypeEnd;
            var n = pitch > 0f ? (int)MathF.Floor((vs - ce) / pitch) : 0;
            if (maxStart >= 0 && itemTypeStart + (long)n * cc > maxStart)
                n = (int)MathF.Floor((maxStart - itemTypeStart) / (float)cc);
            itemTypeStart += n * cc;
            if (Bounded)
                itemTypeStart = Math.Max(itemTypeStart, 0);
            itemTypeEnd = itemTypeStart;
            var d = n * pitch;
            // The drag's start and the previous position move along, so the drag goes on from the new place
            // and the measured speed does not see the jump.
            Shift(GetVector(-(d + (reverseDirection ? 0f : length))));
            cs = ce = ce + d;
            changed = true;
        }

        if (ve < cs && LiveCount > 0)
        {
            var live = LiveCount;
            var length = ce - cs;
            var pitch = (length - spacing * (CurrentLines - 1)) / CurrentLines + spacing;
            ReturnToTempPool(false, live);
            itemTypeEnd = itemTypeStart;
            var n = pitch > 0f ? (int)MathF.Floor((cs - ve) / pitch) : 0;
            if (Bounded && itemTypeStart - (long)n * cc < 0)
                n = (int)MathF.Floor(itemTypeStart / (float)cc);
            itemTypeStart -= n * cc;
            if (Bounded)
                itemTypeStart = Math.Max(itemTypeStart, 0);
            itemTypeEnd = itemTypeStart;
            var d = n * pitch;
            Shift(GetVector(d + (reverseDirection ? length : 0f)));
            cs = ce = cs - d;
            changed = true;
        }

        if (ve < ce - threshold)
        {
            var size = DeleteItemAtEnd();
            var total = size;
            while (size > 0f && ve < ce - threshold - total)
            {
                size = DeleteItemAtEnd();
                total += size;
            }

            changed |= total > 0f;
        }

        if (vs > cs + threshold)
        {
            var size = DeleteItemAtStart();
            var total = size;
            while (size > 0f && vs > cs + threshold + total)
            {
                size = DeleteItemAtStart();
                total += size;
            }

            changed |= total > 0f;
        }

        if (ve > ce)
        {
            var size = NewItemAtEnd();
            var total = size;
            while (size > 0f && ve > ce + total)
            {
                size = NewItemAtEnd();
                total += size;
            }

            changed |= total > 0f;
        }

        if (vs < cs)
        {
            var size = NewItemAtStart();
            var total = size;
            while (size > 0f && vs < cs - total)
            {
                size = NewItemAtStart();
                total += size;
            }

            changed |= total > 0f;
        }

        if (changed)
            ClearTempPool();
        return changed;
    }
}
