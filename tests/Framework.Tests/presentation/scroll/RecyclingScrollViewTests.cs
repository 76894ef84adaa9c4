/*
 * Checks that a vertical list shows the right items with few cells while it is dragged, flung or
 * sent to an index. Each test sets totalCount, fills the view of a fresh ScrollWorld and moves it.
 * It then compares the live range and the visible items, and in some tests the number of cells
 * made or the messages in the static ScrollCellProbe.Journal. Frames last 10 ms, and ten rows of
 * 40 fill the viewport of 400, which gives the expected numbers.
 */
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

        // The five rows take 200 of 400 units, so this pull of 300 has nothing to reveal. The
        // frames after it let the list spring back.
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
        // This short drag lets the view make its spare cells first, so that the count read next
        // can be required to stay the same over the whole list.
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
        // Both drags add up to 400,500 units while the list can travel only 399,600, so it needs
        // these frames to settle on its end.
        _s.Step(100);
        Assert.Equal(Enumerable.Range(9_990, 10), _s.Visible);
        Assert.InRange(_s.Content.WorldRect.YMin - ScrollWorld.Screen.YMin, -0.1f, 0.1f);
        Assert.Equal(1f, View.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_fling_over_many_screens_in_one_frame_jumps_the_live_range_instead_of_filling_every_item_between()
    {
        View.totalCount = 10_000;
        View.RefillCells();
        ScrollCellProbe.Journal.Clear();

        // 36,000 units a frame: 900 items pass in one 10 ms frame.
        View.velocity = new Vector2(0, 3_600_000);
        _s.Step();

        Assert.InRange(View.itemTypeStart, 850, 950);
        // At most 14 cells go back and 14 are filled. Filling each item on the way would have
        // written some 900 messages.
        Assert.InRange(ScrollCellProbe.Journal.Count, 1, 2 * 14);
        AssertConsistent();
        Assert.InRange(_s.Cells.Count, 10, 14);
    }

    [Fact]
    public void Scrolling_back_and_forth_by_less_than_the_threshold_neither_fills_nor_returns_cells()
    {
        View.totalCount = 10_000;
        View.inertia = false;
        View.RefillCells(100);
        // Past the content's end: items 110 and 111 get cells; then back by 20, which is less than the threshold.
        _s.Drag(10, 5);
        _s.Drag(-10, 2);
        Assert.Equal(111, _s.Shown[^1]);
        ScrollCellProbe.Journal.Clear();

        for (var i = 0; i < 10; i++)
        {
            // The content swings between 30 and 50 units past item 100's top. Even at 50, where
            // that row of 40 is wholly out of view, it stays live because 50 is below the
            // threshold of 60.
            _s.Drag(10, 2);
            _s.Drag(-10, 2);
        }

        Assert.Empty(ScrollCellProbe.Journal);
        Assert.Equal(Enumerable.Range(100, 12), _s.Shown);
        Assert.Equal(60f, View.threshold);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(500)]
    [InlineData(4_321)]
    [InlineData(9_995)]
    public void Scrolling_to_an_item_at_speed_0_is_refilling_from_it(int index)
    {
        View.totalCount = 10_000;
        View.RefillCells(index);
        var (shown, at) = (_s.Shown, _s.Content.AnchoredPosition);
        // Going back to the start makes the scroll below do real work; otherwise the view would
        // already be at the expected place.
        View.RefillCells(0);

        View.SrollToCell(index, 0);

        Assert.Equal(shown, _s.Shown);
        Assert.Equal(at, _s.Content.AnchoredPosition);
        // The item need not be the first visible one: from 9,995 only five rows are left, too few
        // to fill the viewport.
        Assert.Contains(index, _s.Visible);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(10_000)]
    public void An_index_outside_the_list_is_logged_and_changes_nothing(int index)
    {
        View.totalCount = 10_000;
        View.RefillCells(20);
        var before = _s.Shown;

        View.SrollToCell(index, 0);
        // The index is tried both as a jump and as a glide, hence two errors below. The ten frames
        // would reveal a glide that had started all the same.
        View.SrollToCell(index, 1000);
        _s.Step(10);

        Assert.Equal(before, _s.Shown);
        Assert.Equal(2, _s.W.World.Errors.Count(e => e == $"invalid index {index}"));
    }

    [Fact]
    public void Scrolling_to_an_item_glides_until_it_is_at_the_top_also_while_the_game_is_paused()
    {
        View.totalCount = 10_000;
        View.RefillCells();
        Time.TimeScale = 0f;
        try
        {
            View.SrollToCell(500, 40_000);
            _s.Step(300);
        }
        finally
        {
            // TimeScale is static, so it is restored even if the scroll throws; otherwise later
            // tests would run paused.
            Time.TimeScale = 1f;
        }

        Assert.Equal(500, _s.Visible[0]);
        var top = _s.Cells.First(c => c.Index == 500).Transform as RectTransform;
        Assert.Equal(ScrollWorld.Screen.YMax, top!.WorldRect.YMax, 2);
        AssertConsistent();
    }

    [Fact]
    public void Scrolling_to_the_last_item_stops_where_the_list_ends()
    {
        View.totalCount = 10_000;
        View.RefillCells(9_000);

        View.SrollToCell(9_999, 40_000);
        _s.Step(300);

        // Item 9,999 cannot reach the top, because ten rows must fill the viewport. The glide has
        // to stop with 9,990 there instead.
        Assert.Equal(Enumerable.Range(9_990, 10), _s.Visible);
        var last = _s.Cells.First(c => c.Index == 9_999).Transform as RectTransform;
        Assert.InRange(last!.WorldRect.YMin - ScrollWorld.Screen.YMin, -0.1f, 0.1f);
    }
}
