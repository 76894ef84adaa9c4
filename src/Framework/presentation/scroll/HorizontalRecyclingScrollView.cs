using System.Numerics;
using Engine;
using Engine.UI;

namespace Tessel.R9.Framework;

/// <summary>A recycling scroll view whose list starts at the left; a grid content must fix its row count.</summary>
public sealed class HorizontalRecyclingScrollView : RecyclingScrollView
{
    public HorizontalRecyclingScrollView()
    {
        direction = Direction.Horizontal;
    }

    protected override GridConstraint RequiredConstraint => GridConstraint.FixedRowCount;

    protected override float GetSize(RectTransform item)
    {
        var grid = GridOf();
        return contentSpacing + (grid is not null ? grid.CellSize.X : LayoutUtility.GetPreferredWidth(item));
    }

    protected override float GetDimension(Vector2 vector) => -vector.X;

    protected override Vector2 GetVector(float value) => new(-value, 0f);

    protected override bool UpdateItems(Rect viewBounds, Rect contentBounds) => UpdateItemsAlong(viewBounds, contentBounds);
}
