using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Lines its active children up along one axis with <see cref="Spacing"/> between them, each as long as it
/// prefers (<see cref="LayoutUtility"/>); across the axis each child fills the group's rectangle.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>The axis the children are lined up along.</summary>
    protected abstract Axis Along { get; }

    public override Vector2 PreferredSize
    {
        get
        {
            var along = 0f;
            var across = 0f;
            var n = 0;
            for (var i = 0; i < Transform.ChildCount; i++)
            {
                if (Transform.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveSelf)
                    continue;
                along += LayoutUtility.GetPreferredSize(child, Along);
                across = Math.Max(across, LayoutUtility.GetPreferredSize(child, Other));
                n++;
            }

            along += Spacing * Math.Max(0, n - 1);
            return Along == Axis.Vertical ? new Vector2(across, along) : new Vector2(along, across);
        }
    }

    private Axis Other => Along == Axis.Vertical ? Axis.Horizontal : Axis.Vertical;

    public override void SetLayout()
    {
        var size = Rect.Rect.Size;
        var at = 0f;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveSelf)
                continue;
            var length = LayoutUtility.GetPreferredSize(child, Along);
            if (Along == Axis.Vertical)
                Place(child, 0f, at, new Vector2(size.X, length));
            else
                Place(child, at, 0f, new Vector2(length, size.Y));
            at += length + Spacing;
        }
    }
}
