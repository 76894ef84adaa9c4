using System.Numerics;
using Engine;
using Engine.UI;

namespace Tessel.R9.Framework;

/// <summary>A recycling scroll view whose list starts at the top; a grid content must fix its column count.</summary>
public sealed class VerticalRecyclingScrollView : RecyclingScrollView
{
    public VerticalRecyclingScrollView()
    {
        direction = Direction.Vertical;
    }

    protected override GridConstraint RequiredConstraint => GridConstraint.FixedColumnCount;

    protected override float GetSize(RectTransform item)
    {
        var grid = GridOf();
        return contentSpacing + (grid is not null ? grid.CellSize.Y : LayoutUtility.GetPreferredHeight(item));
    }

    protected override float GetDimension(Vector2 vector) => vector.Y;

    protected override Vector2 GetVector(float value) => new(0f, value);

    protected override bool UpdateItems(Rect viewBounds, Rect contentBounds) => UpdateItemsAlong(viewBounds, contentBounds);
}
