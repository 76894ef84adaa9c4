using System.Collections;
using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.UI;

namespace Tessel.R9.Framework;

public abstract partial class RecyclingScrollView
{
    /// <summary>The scroll position over the whole list (not only the live cells), 0 to 1 on each axis.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, Axis.Horizontal);
            SetNormalizedPosition(value.Y, Axis.Vertical);
        }
    }

    /// <summary>0 with the list's left edge at the viewport's, 1 with its right edge at the viewport's.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (totalCount < 1 || LiveCount <= 0)
                return 0.5f;
            var (length, start) = VirtualList(Axis.Horizontal);
            if (length > _viewBounds.Width)
                return (_viewBounds.XMin - start) / (length - _viewBounds.Width);
            return _viewBounds.XMin > start ? 1f : 0f;
        }
        set => SetNormalizedPosition(value, Axis.Horizontal);
    }

    /// <summary>0 with the list's top at the viewport's top (its start), 1 with its bottom at the viewport's bottom.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (totalCount < 1 || LiveCount <= 0)
                return 0.5f;
            var (length, top) = VirtualList(Axis.Vertical);
            if (length > _viewBounds.Height)
                return (top - _viewBounds.YMax) / (length - _viewBounds.Height);
            return top > _viewBounds.YMax ? 1f : 0f;
        }
        set => SetNormalizedPosition(value, Axis.Vertical);
    }

    /// <summary>
    /// Scrolls until item <paramref name="index"/> is at the viewport's start edge (as far as the list's end lets it),
    /// at <paramref name="speed"/> content units per second; 0 or less jumps there at once. An index outside a
    /// bounded list is logged and changes nothing.
    /// </summary>
    public void SrollToCell(int index, float speed)
    {
        if (Bounded && (index < 0 || index >= totalCount))
        {
            Log.Error($"invalid index {index}");
            return;
        }

        StopAllRoutines();
        if (speed <= 0f)
        {
            RefillCells(index);
            return;
        }

        StartRoutine(ScrollToCellRoutine(index, speed));
    }

    // The list's whole length along the axis, from the live cells' line size, and where its start edge would be
    // (left edge or top) in viewport space.
    private (float Length, float Start) VirtualList(Axis axis)
    {
        var spacing = contentSpacing;
        var lines = CurrentLines;
        var c = _contentBounds;
        var length = axis == Axis.Horizontal ? c.Width : c.Height;
        var element = lines > 0 ? (length - spacing * (lines - 1)) / lines : 0f;
        var total = TotalLines;
        var list = element * total + spacing * (total - 1);
        var back = (element + spacing) * StartLine;
        return axis == Axis.Horizontal ? (list, c.XMin - back) : (list, c.YMax + back);
    }

    private void SetNormalizedPosition(float value, Axis axis)
    {
        if (_content is null || totalCount < 1 || LiveCount <= 0)
            return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(_content);
        UpdateBounds();
        var (length, start) = VirtualList(axis);
        var local = _content.LocalPosition;
        float change;
        if (axis == Axis.Horizontal)
            change = _viewBounds.XMin - value * (length - _viewBounds.Width) - start;
        else
            change = -(start - value * (length - _viewBounds.Height) - _viewBounds.YMax);
        if (MathF.Abs(change) <= 0.01f)
            return;
        if (axis == Axis.Horizontal)
        {
            local.X += change;
            _velocity.X = 0f;
        }
        else
        {
            local.Y += change;
            _velocity.Y = 0f;
        }

        _content.LocalPosition = local;
        UpdateBounds(true);
    }

    // Real (unscaled) frame time: a list on a pause screen scrolls while the game stands still.
    private IEnumerator ScrollToCellRoutine(int index, float speed)
    {
        yield return null;
        while (true)
        {
            if (_content is null || (Bounded && index >= totalCount))
                break;
            if (_dragging)
            {
                yield return null;
                continue;
            }

            var step = Time.UnscaledDeltaTime * speed;
            var last = false;
            float move;
            if (index < itemTypeStart)
            {
                move = -step;
            }
            else if (index >= itemTypeEnd)
            {
                move = step;
            }
            else
            {
                var view = viewRect.Rect;
                var cell = BoundsInView((RectTransform)_content.GetChild(index - itemTypeStart + deletedItemTypeStart));
                var offset = reverseDirection ? EndEdge(cell) - EndEdge(view) : StartEdge(cell) - StartEdge(view);
                if (AtListEnd(offset, view))
                    break;
                if (MathF.Abs(offset) < step)
                {
                    move = offset;
                    last = true;
                }
                else
                {
                    move = MathF.Sign(offset) * step;
                }
            }

            if (move != 0f)
            {
                Shift(GetVector(move));
                UpdateBounds(true);
            }

            if (last)
                break;
            yield return null;
        }

        StopMovement();
        UpdatePrevData();
    }

    // The item cannot come further: the list's last cell (its first with the reverse flag) is inside the viewport already.
    private bool AtListEnd(float offset, Rect view)
    {
        if (!Bounded)
            return false;
        var content = _content!;
        if (!reverseDirection)
        {
            if (offset <= 0f || itemTypeEnd != totalCount)
                return false;
            var lastCell = BoundsInView((RectTransform)content.GetChild(content.ChildCount - deletedItemTypeEnd - 1));
            return EndEdge(lastCell) < EndEdge(view);
        }

        if (offset >= 0f || itemTypeStart != 0)
            return false;
        var first = BoundsInView((RectTransform)content.GetChild(deletedItemTypeStart));
        return StartEdge(first) > StartEdge(view);
    }
}
