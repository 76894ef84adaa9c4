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

    /// <summary>
    /// Puts a vertical list on <paramref name="viewport"/> (an object with a rectangle, usually masked) with the
    /// usual content: a child across the viewport's width, hung from its top edge, laid out as a column that grows
    /// to its cells' preferred heights. The list scrolls vertically only; its cells and count are the caller's.
    /// </summary>
    public static VerticalRecyclingScrollView AddTo(SceneObject viewport, string contentName = "Content")
    {
        ArgumentNullException.ThrowIfNull(viewport);
        var content = new SceneObject(contentName, typeof(RectTransform)) { Layer = viewport.Layer };
        var ct = (RectTransform)content.Transform;
        ct.SetParent(viewport.Transform, false);
        ct.AnchorMin = new Vector2(0, 1);
        ct.AnchorMax = new Vector2(1, 1);
        ct.Pivot = new Vector2(0.5f, 1);
        ct.SizeDelta = Vector2.Zero;
        content.AddComponent<VerticalLayoutGroup>();
        content.AddComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;
        var view = viewport.AddComponent<VerticalRecyclingScrollView>()!;
        view.content = ct;
        view.horizontal = false;
        return view;
    }

    protected override float GetSize(RectTransform item)
    {
        var grid = GridOf();
        return contentSpacing + (grid is not null ? grid.CellSize.Y : LayoutUtility.GetPreferredHeight(item));
    }

    protected override float GetDimension(Vector2 vector) => vector.Y;

    protected override Vector2 GetVector(float value) => new(0f, value);

    protected override bool UpdateItems(Rect viewBounds, Rect contentBounds) => UpdateItemsAlong(viewBounds, contentBounds);
}
