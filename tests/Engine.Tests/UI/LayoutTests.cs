/*
 * Checks where the vertical, horizontal and grid groups put their children, and how a size fitter
 * changes the group's own rectangle. The tests build a list with Parent and Rect, add a group, and
 * start the layout either with LayoutRebuilder.ForceRebuildLayoutImmediate or by stepping a frame.
 * Results are read as world rectangles. Y points up, so places below the list's top edge have
 * negative values.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

/// <summary>Layout groups place active children from the upper-left corner; a size fitter makes the rectangle as large as they need.</summary>
public sealed class LayoutTests : EngineTest
{
    private static RectTransform Rect(string name, Transform? parent, Vector2 size)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var t = (RectTransform)obj.Transform;
        if (parent is not null)
            t.SetParent(parent, false);
        // The size is set after parenting, and the parent is joined with local values kept, so the
        // rectangle does not take on an offset from its earlier place.
        t.SizeDelta = size;
        return t;
    }

    /// <summary>A 200 x 300 parent whose upper-left corner is the origin of the children's placement.</summary>
    private static RectTransform Parent()
    {
        var p = Rect("list", null, new Vector2(200, 300));
        // Pivot (0, 1) puts the upper-left corner on the object's position, which stays at the
        // world origin.
        p.Pivot = new Vector2(0, 1);
        return p;
    }

    private static Rect Placed(RectTransform child) => child.WorldRect;

    [Fact]
    public void A_vertical_group_stacks_children_downwards_with_spacing_at_their_preferred_heights_across_the_whole_width()
    {
        var list = Parent();
        list.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 5;
        var a = Rect("a", list, new Vector2(10, 30));
        var b = Rect("b", list, new Vector2(10, 30));
        b.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        var hidden = Rect("hidden", list, new Vector2(10, 30));
        // An inactive child must take up neither height nor spacing.
        hidden.SceneObject.SetActive(false);
        var c = Rect("c", list, new Vector2(10, 20));
        // A different pivot must not shift the place that the group gives to the child.
        c.Pivot = new Vector2(0, 0);

        // The height is 30 + 50 + 20 plus two gaps of 5 = 110. The preferred height of 50 replaces
        // b's own 30, and widths are not added up.
        Assert.Equal(new Vector2(10, 110), list.SceneObject.GetComponent<VerticalLayoutGroup>()!.PreferredSize);

        LayoutRebuilder.ForceRebuildLayoutImmediate(list);

        // The second number is the lower edge: 0 - 30 = -30, then -30 - 5 - 50 = -85, then -85 - 5
        // - 20 = -110.
        Assert.Equal(new Rect(0, -30, 200, 30), Placed(a));
        Assert.Equal(new Rect(0, -85, 200, 50), Placed(b));
        Assert.Equal(new Rect(0, -110, 200, 20), Placed(c));
    }

    [Fact]
    public void A_size_fitter_grows_its_rectangle_to_what_the_group_needs_on_its_axes_only()
    {
        var list = Parent();
        list.SceneObject.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
        list.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        for (var i = 0; i < 4; i++)
            Rect($"c{i}", list, new Vector2(40, 25));

        LayoutRebuilder.ForceRebuildLayoutImmediate(list);

        // Four widths of 40 and three gaps of 10 make 190, while the height stays 300 because no
        // vertical fit was set. The last child starts at 3 * 50 = 150 and is stretched to the full
        // height.
        Assert.Equal(new Vector2(190, 300), list.Rect.Size);
        Assert.Equal(new Rect(150, -300, 40, 300), Placed((RectTransform)list.GetChild(3)));
    }

    /// <summary>
    /// Child 4 in three fixed columns is in column 1, row 1: x = 45 and lower edge -(32 + 30) =
    /// -62. In two fixed rows it is in column 2, row 0: x = 2 * 45 = 90 and lower edge -30.
    /// </summary>
    public static TheoryData<GridConstraint, int, int, Rect> Grids => new()
    {
        // constraint, count, child -> its place (cells 40 x 30, spacing 5 x 2)
        { GridConstraint.FixedColumnCount, 3, 4, new Rect(45, -62, 40, 30) },
        { GridConstraint.FixedColumnCount, 3, 6, new Rect(0, -94, 40, 30) },
        { GridConstraint.FixedRowCount, 2, 3, new Rect(45, -62, 40, 30) },
        { GridConstraint.FixedRowCount, 2, 4, new Rect(90, -30, 40, 30) },
        // 200 wide takes four columns of 40 with 5 between.
        { GridConstraint.Flexible, 1, 5, new Rect(45, -62, 40, 30) },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void A_grid_fills_rows_for_fixed_columns_and_columns_for_fixed_rows(GridConstraint constraint, int count, int child, Rect expected)
    {
        var list = Parent();
        var grid = list.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(40, 30);
        grid.Spacing = new Vector2(5, 2);
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        // Seven children make index 6 the last one. Their own size of 10 x 10 differs from the
        // cell, so the result shows that the cell size wins.
        for (var i = 0; i < 7; i++)
            Rect($"c{i}", list, new Vector2(10, 10));

        LayoutRebuilder.ForceRebuildLayoutImmediate(list);

        Assert.Equal(expected, Placed((RectTransform)list.GetChild(child)));
    }

    [Fact]
    public void Groups_lay_out_again_after_the_frame_by_themselves()
    {
        var list = Parent();
        list.SceneObject.AddComponent<VerticalLayoutGroup>();
        var a = Rect("a", list, new Vector2(10, 30));
        var b = Rect("b", list, new Vector2(10, 30));

        // No rebuild is asked for here; the frame itself has to lay the group out.
        Host.Step(1, 0.01f);

        Assert.Equal(-60f, Placed(b).YMin, 3);
        // Hiding a must mark the layout as changed, so that b moves up from -60 to -30 in the next
        // frame.
        a.SceneObject.SetActive(false);
        Host.Step(1, 0.01f);
        Assert.Equal(-30f, Placed(b).YMin, 3);
    }
}
