/*
 * Checks the messages cells get from a RecyclingScrollView, and how its live range follows a
 * totalCount that shrinks, grows or has no end. A test sets the count, and objects where it needs
 * them, on the view of a ScrollWorld, calls RefillCells, then clears, refreshes or drags. Results
 * are read from the static ScrollCellProbe.Journal and from the cells the world reports. Filling
 * writes to the journal too, so it is cleared before a later action whose messages are compared.
 * Rows are 40 high in a viewport of 400, so ten fit.
 */
using System.Numerics;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>What cells hear and in which order, and lists whose count changes under the view or has no end.</summary>
[Collection("Static")]
public sealed class RecyclingScrollViewDataTests : IDisposable
{
    private readonly ScrollWorld _s = new();

    public void Dispose() => _s.Dispose();

    private RecyclingScrollView View => _s.View;

    /// <summary>
    /// itemTypeEnd is exclusive: a start of 5 and an end of 8 expect items 5, 6 and 7. With a count
    /// of 0 and no live cells both checks pass, as there is nothing to compare.
    /// </summary>
    private void AssertInBoundsAndConsecutive()
    {
        Assert.Equal(Enumerable.Range(View.itemTypeStart, View.itemTypeEnd - View.itemTypeStart), _s.Shown);
        Assert.All(_s.Shown, i => Assert.InRange(i, 0, View.totalCount - 1));
    }

    [Fact]
    public void Cells_hear_their_item_then_the_callback_runs_and_they_hear_their_return_last()
    {
        // This has to come before the callback is set, because the callback belongs to the data
        // source in use at that moment.
        View.objectsToFill = ["a", "b", "c"];
        View.totalCount = 3;
        View.DataSource.OnScrollCellCallback = (cell, idx, data) =>
            ScrollCellProbe.Journal.Add($"callback {idx} {data} {cell.GetComponent<ScrollCellProbe>()!.Content}");

        View.RefillCells();

        // The last letter is read back from the cell, so "a a" shows that the cell had its content
        // before the callback ran.
        Assert.Equal(["content a", "callback 0 a a", "content b", "callback 1 b b", "content c", "callback 2 c c"], ScrollCellProbe.Journal);
        ScrollCellProbe.Journal.Clear();

        View.ClearCells();

        Assert.Equal(["return", "return", "return"], ScrollCellProbe.Journal);
        Assert.Empty(_s.Cells);
        Assert.Same(ScrollCellIndexSource.Instance, View.DataSource);
    }

    [Fact]
    public void After_clearing_the_shared_index_source_fills_and_the_array_source_s_callback_runs_no_more()
    {
        var heard = new List<int>();
        View.objectsToFill = ["a", "b"];
        View.DataSource.OnScrollCellCallback = (_, idx, _) => heard.Add(idx);
        View.totalCount = 2;
        View.RefillCells();
        View.ClearCells();
        ScrollCellProbe.Journal.Clear();
        // This source is shared, not owned by the view. It hands the callback no data object,
        // hence "nothing" in the journal.
        ScrollCellIndexSource.Instance.OnScrollCellCallback = (_, idx, data) => ScrollCellProbe.Journal.Add($"callback {idx} {data ?? "nothing"}");

        View.totalCount = 2;
        View.RefillCells();

        Assert.Equal([0, 1], heard);
        Assert.Equal(["index 0", "callback 0 nothing", "index 1", "callback 1 nothing"], ScrollCellProbe.Journal);
    }

    [Fact]
    public void Clearing_gives_back_only_the_view_s_cells_and_leaves_what_else_the_content_holds()
    {
        View.totalCount = 3;
        View.RefillCells();
        var decoration = new Engine.SceneObject("header", typeof(Engine.RectTransform));
        decoration.Transform.SetParent(_s.Content, false);

        View.ClearCells();

        Assert.Equal(1, _s.Content.ChildCount);
        Assert.False(decoration.IsDestroyed);
        Assert.Empty(_s.W.World.Errors);
    }

    [Fact]
    public void Refreshing_after_the_count_shrank_gives_back_the_surplus_and_fills_the_rest_again()
    {
        View.totalCount = 10_000;
        View.RefillCells();
        var made = _s.Made;
        ScrollCellProbe.Journal.Clear();

        View.totalCount = 4;
        View.RefreshCells();

        Assert.Equal([0, 1, 2, 3], _s.Shown);
        // Ten cells were live: four hear their index again, and only then do the other six go
        // back.
        Assert.Equal(["index 0", "index 1", "index 2", "index 3", .. Enumerable.Repeat("return", 6)], ScrollCellProbe.Journal);
        Assert.Equal(made, _s.Made);
    }

    /// <summary>New counts set in the middle of a drag at about item 2,000: below the shown items, and inside them.</summary>
    public static TheoryData<int> Shrinks => new() { 50, -3, 0 };

    [Theory]
    [MemberData(nameof(Shrinks))]
    public void A_list_that_shrinks_during_a_scroll_keeps_every_index_inside_the_new_count(int newCount)
    {
        View.totalCount = 10_000;
        View.RefillCells();
        _s.BeginDrag();
        for (var i = 0; i < 40; i++)
        {
            // 40 drags of 2,000 are 80,000 units, or 2,000 rows of 40.
            _s.DragBy(new Vector2(0, 2_000));
            _s.Step();
        }

        Assert.InRange(View.itemTypeStart, 1_500, 2_500);
        // A negative case counts back from the live end: if that is 2,010, then -3 gives 2,007,
        // which cuts through the live items.
        var count = newCount < 0 ? View.itemTypeEnd + newCount : newCount;
        ScrollCellProbe.Journal.Clear();

        View.totalCount = count;
        for (var i = 0; i < 5; i++)
        {
            _s.DragBy(new Vector2(0, 20));
            _s.Step();
        }

        _s.EndDrag();
        _s.Step(200);

        // A count of 0 makes the range 0 to -1, so a single index message would fail the test.
        Assert.All(ScrollCellProbe.Journal.Where(l => l.StartsWith("index", StringComparison.Ordinal)),
            l => Assert.InRange(int.Parse(l[6..], System.Globalization.CultureInfo.InvariantCulture), 0, count - 1));
        AssertInBoundsAndConsecutive();
        if (count > 0)
            Assert.Equal(count - 1, _s.Visible[^1]);
        else
            Assert.Empty(_s.Cells);
    }

    [Fact]
    public void A_list_that_grows_at_its_end_shows_the_new_items_as_the_scroll_goes_on()
    {
        View.totalCount = 100;
        View.inertia = false;
        View.RefillCells(90);
        _s.Step(50);
        Assert.Equal(99, _s.Shown[^1]);

        View.totalCount = 200;
        // 12,000 units are 300 rows, more than the 100 new ones, so the scroll has to end at item
        // 199.
        _s.Drag(20, 600);
        _s.Step(50);

        Assert.Equal(199, _s.Visible[^1]);
        AssertInBoundsAndConsecutive();
    }

    [Fact]
    public void An_unbounded_list_runs_on_past_zero_in_both_directions()
    {
        View.totalCount = -1;
        View.inertia = false;
        View.RefillCells();

        // 2,000 units back are 50 rows, to about item -50. The 40,000 forward below are 1,000
        // rows, to about item 950.
        _s.Drag(-20, 100);
        var back = _s.Shown;
        Assert.Equal(Enumerable.Range(View.itemTypeStart, back.Count), back);
        Assert.InRange(back[0], -60, -40);

        _s.Drag(40, 1_000);
        Assert.InRange(_s.Visible[0], 940, 960);
        Assert.Equal(Enumerable.Range(View.itemTypeStart, View.itemTypeEnd - View.itemTypeStart), _s.Shown);
    }

    [Fact]
    public void An_array_shorter_than_the_count_is_logged_and_the_cells_it_cannot_fill_stay_as_they_are()
    {
        View.objectsToFill = ["a", "b", "c"];
        View.totalCount = 6;

        View.RefillCells();
        _s.Step();

        Assert.Equal(["a", "b", "c", null, null, null], _s.Cells.Select(c => c.Content));
        // Filling goes on past a missing item, so six cells exist, and the extra frame does not
        // log the errors again.
        Assert.Equal(["ScrollCellArraySource: no item 3 among 3", "ScrollCellArraySource: no item 4 among 3", "ScrollCellArraySource: no item 5 among 3"], _s.W.World.Errors);
    }
}
