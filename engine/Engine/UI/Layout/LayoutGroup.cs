using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places the active children of its rectangle, from its upper-left corner (lower-left or upper-right with
/// <see cref="ReverseArrangement"/> where the group says so), and knows the size they take together. The layout
/// runs after each frame's late update and whenever <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/> asks
/// for it. A placed child is anchored at the corner the group starts from; its pivot is kept.
/// </summary>
[RequiresRectTransform]
public abstract class LayoutGroup : Behaviour
{
    /// <summary>Lays the children out from the far end of the axis instead (bottom up, right to left).</summary>
    public bool ReverseArrangement { get; set; }

    /// <summary>The width and height the active children need.</summary>
    public abstract Vector2 PreferredSize { get; }

    /// <summary>Places the active children inside the rectangle's current size.</summary>
    public abstract void SetLayout();

    protected RectTransform Rect => (RectTransform)Transform;

    protected override void LateUpdate() => LayoutRebuilder.ForceRebuildLayoutImmediate(Rect);

    /// <summary>
    /// Puts a child's rectangle of size <paramref name="size"/> with its upper-left corner at
    /// (<paramref name="x"/>, -<paramref name="y"/>) from the group's upper-left corner (measured from the
    /// lower-left or upper-right corner when reversed along that axis).
    /// </summary>
    protected static void Place(RectTransform child, float x, float y, Vector2 size, bool fromRight, bool fromBottom)
    {
        var anchor = new Vector2(fromRight ? 1f : 0f, fromBottom ? 0f : 1f);
        child.AnchorMin = child.AnchorMax = anchor;
        child.SizeDelta = size;
        var pivot = child.Pivot;
        var px = fromRight ? -x - size.X + pivot.X * size.X : x + pivot.X * size.X;
        var py = fromBottom ? y + pivot.Y * size.Y : -y - size.Y + pivot.Y * size.Y;
        child.AnchoredPosition = new Vector2(px, py);
    }

    /// <summary>The number of active children, which the layout places.</summary>
    protected int ActiveChildCount()
    {
        var n = 0;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).SceneObject.ActiveSelf)
                n++;
        }

        return n;
    }
}
