/*
 * Checks the layouts other than a plain vertical list from the top: grids, a horizontal list and a
 * reversed one, along with the normalised position. The shape is fixed when the ScrollWorld is
 * built, so each test makes its own world and disposes it at its end instead of sharing a field.
 * Most then set totalCount, refill, and compare item numbers and cell edges with positions worked
 * out from cells of 40.
 */
using System.Numerics;
using Engine;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>Grids, horizontal lists and lists that run from the far end.</summary>
[Collection("Static")]
public sealed class RecyclingScrollViewShapeTests
{
    [Fact]
    public void A_grid_of_three_columns_with_ten_items_has_four_lines_and_one_cell_on_the_last()
    {
        using var s = new ScrollWorld(columns: 3);
        s.View.totalCount = 10;

        s.View.RefillCells();

        Assert.Equal(Enumerable.Range(0, 10), s.Shown);
        Assert.Equal((4, 4, 0), (s.View.TotalLines, s.View.CurrentLines, s.View.StartLine));
        var last = ((RectTransform)s.Cells[9].Transform).WorldRect;
        var first = ((RectTransform)s.Cells[0].Transform).WorldRect;
        Assert.Equal(first.XMin, last.XMin, 3);
        Assert.Equal(first.YMax - 3 * ScrollWorld.Cell, last.YMax, 3);
    }

    [Fact]
    public void A_grid_scrolls_a_whole_line_of_cells_at_a_time()
    {
        using var s = new ScrollWorld(columns: 3);
        s.View.totalCount = 10_000;
        s.View.inertia = false;
        s.View.RefillCells();

        s.Drag(25, 800, () =>
        {
            // The live range may only start at a multiple of the column count. A start at item 4,
            // say, would shift each later item into another column.
            Assert.Equal(0, s.View.itemTypeStart % 3);
            Assert.Equal(Enumerable.Range(s.View.itemTypeStart, s.View.itemTypeEnd - s.View.itemTypeStart), s.Shown);
        });

        // 800 frames of 25 are 20,000 units: 500 lines of 40, so line 500 (items 1,500 to 1,502) is at the top.
        Assert.Equal([1_500, 1_501, 1_502], s.Visible.Take(3));
    }

    [Fact]
    public void A_grid_whose_constraint_does_not_fit_the_axis_is_logged()
    {
        using var w = new UIWorld();
        var obj = UIWorld.Add<Engine.UI.Image>("list", w.Root, ScrollWorld.Screen);
        var view = obj.AddComponent<VerticalRecyclingScrollView>();
        var content = new SceneObject("content", typeof(RectTransform));
        content.Transform.SetParent(obj.Transform, false);
        content.AddComponent<Engine.UI.GridLayoutGroup>().Constraint = Engine.UI.GridConstraint.FixedRowCount;

        // The row constraint is set before this assignment, and no refill follows: the mismatch
        // has to be reported without one.
        view.content = (RectTransform)content.Transform;

        Assert.Contains(w.World.Errors, e => e.Contains("not supported", StringComparison.Ordinal));
    }

    [Fact]
    public void A_horizontal_list_starts_at_the_left_and_scrolls_to_the_right()
    {
        using var s = new ScrollWorld(horizontalList: true);
        s.View.totalCount = 10_000;
        s.View.inertia = false;
        s.View.RefillCells();
        // 300 wide: seven and a half cells of 40.
        Assert.Equal(Enumerable.Range(0, 8), s.Visible);
        Assert.Equal(ScrollWorld.Screen.XMin, ((RectTransform)s.Cells[0].Transform).WorldRect.XMin, 3);

        s.Drag(20, 200, () => Assert.Equal(Enumerable.Range(s.View.itemTypeStart, s.View.itemTypeEnd - s.View.itemTypeStart), s.Shown));

        // 200 frames of 20 are 4,000 units, or 100 cells. The length to travel is 400,000 - 300 =
        // 399,700, which puts the normalised position at about 0.01.
        Assert.Equal(100, s.Visible[0]);
        Assert.InRange(s.View.horizontalNormalizedPosition, 0.0099f, 0.0101f);
    }

    [Fact]
    public void A_list_from_the_far_end_shows_its_last_items_at_the_bottom_and_scrolls_back_to_earlier_ones()
    {
        using var s = new ScrollWorld(reverse: true);
        s.View.totalCount = 100;
        s.View.inertia = false;

        s.View.RefillCells();
        s.Step();

        // A reversed list refilled without an index rests on its end: the ten cells that fit are
        // 90 to 99, still in ascending child order.
        Assert.Equal(Enumerable.Range(90, 10), s.Visible);
        var last = ((RectTransform)s.Cells[^1].Transform).WorldRect;
        Assert.Equal(99, s.Cells[^1].Index);
        Assert.Equal(ScrollWorld.Screen.YMin, last.YMin, 3);

        // 2,000 units back are 50 rows, which takes the first visible item from 90 to 40.
        s.Drag(-20, 100);

        Assert.Equal(Enumerable.Range(40, 10), s.Visible);
        Assert.Equal(Enumerable.Range(s.View.itemTypeStart, s.View.itemTypeEnd - s.View.itemTypeStart), s.Shown);
    }

    [Fact]
    public void The_normalised_position_runs_over_the_whole_list_and_setting_it_scrolls_there()
    {
        using var s = new ScrollWorld();
        s.View.totalCount = 1_010;
        s.View.RefillCells();
        Assert.Equal(0f, s.View.verticalNormalizedPosition, 4);

        // 1,010 items of 40 over a 400 viewport: 1,000 items' length to travel, so 0.5 puts item 500 at the top.
        s.View.verticalNormalizedPosition = 0.5f;
        s.Step();

        Assert.Equal(500, s.Visible[0]);
        Assert.Equal(0.5f, s.View.verticalNormalizedPosition, 4);
    }
}
