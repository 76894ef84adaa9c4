using System.Numerics;
using Engine;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>Filling, scrolling and recycling of a vertical list: the cells in use, the items they show, the cells made.</summary>
[Collection("Static")]
public sealed class RecyclingScrollViewTests : IDisposable
{
    private readonly ScrollWorld _s = new();

    public void Dispose() => _s.Dispose();

    private RecyclingScrollView View => _s.View;

    /// <summary>The live cells show consecutive items from itemTypeStart in child order and cover the viewport.</summary>
    private void AssertConsistent()
    {
        var shown = _s.Shown;
        Assert.Equal(Enumerable.Range(View.itemTypeStart, View.itemTypeEnd - View.itemTypeStart), shown);
        Assert.All(shown, i => Assert.InRange(i, 0, View.totalCount - 1));
        var visible = _s.Visible;
        Assert.NotEmpty(visible);
    }

    [Fact]
    public void A_list_shorter_than_the_viewport_gets_a_cell_per_item_and_asks_for_no_more()
    {
        View.totalCount = 5;
        View.RefillCells();
        Assert.Equal([0, 1, 2, 3, 4], _s.Shown);
        ScrollCellProbe.Journal.Clear();

        _s.Drag(30, 10);
        _s.Step(100);

        Assert.Empty(ScrollCellProbe.Journal);
        Assert.Equal([0, 1, 2, 3, 4], _s.Shown);
        // The short list springs back to rest at the viewport's top.
        Assert.InRange(_s.Content.WorldRect.YMax - ScrollWorld.Screen.YMax, -0.1f, 0.1f);
    }

    [Fact]
    public void Scrolling_ten_thousand_items_reuses_a_few_cells_and_shows_the_right_items_all_the_way()
    {
        View.totalCount = 10_000;
        View.inertia = false;
        View.RefillCells();
        Assert.Equal(Enumerable.Range(0, 10), _s.Shown);
        _s.Drag(25, 20);
        var warm = _s.Made;
        var most = 0;

        // 10,000 items of 40 are 400,000 long: 25 a frame at 10 ms runs the whole list in 16,000 frames.
        _s.Drag(25, 16_000, () =>
        {
            AssertConsistent();
            most = Math.Max(most, _s.Cells.Count);
        });

        Assert.Equal(warm, _s.Made);
        Assert.InRange(most, 10, 10 + 4);
        Assert.Equal(10_000, View.itemTypeEnd);
        _s.Step(100);
        Assert.Equal(Enumerable.Range(9_990, 10), _s.Visible);
        Assert.InRange(_s.Content.WorldRect.YMin - ScrollWorld.Screen.YMin, -0.1f, 0.1f);
        Assert.Equal(1f, View.verticalNormalizedPosition, 3);
    }
}
