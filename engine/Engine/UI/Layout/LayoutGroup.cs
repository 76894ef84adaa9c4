using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places the active children of its rectangle, from its upper-left corner, and knows the size they take together. The layout
/// runs after each frame's late update and whenever <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/> asks
/// for it. A placed child is anchored at the corner the group starts from; its pivot is kept.
/// </summary>
[RequiresRectTransform]
public abstract class LayoutGroup : Behaviour
{
    /// <summary>The width and height the active children need.</summary>
    public abstract Vector2 PreferredSize { get; }

    /// <summary>Places the active children inside the rectangle's current size.</summary>
    public abstract void SetLayout();

    protected RectTransform Rect => (RectTransform)Transform;

    protected override void LateUpdate() => LayoutRebuilder.ForceRebuildLayoutImmediate(Rect);

    /// <summary>
    /// Puts a child's rectangle of size <paramref name="size"/> with its upper-left corner at
    /// (<paramref name="x"/>, -<paramref name="y"/>) from the group's upper-left corner.
    /// </summary>
    protected static void Place(RectTransform child, float x, float y, Vector2 size)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0f, 1f);
        child.SizeDelta = size;
        var pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(x + pivot.X * size.X, -y - size.Y + pivot.Y * size.Y);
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
