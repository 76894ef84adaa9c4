/*
 * Covers the list helpers of ArrayHelper, which return new lists and leave their input as it was,
 * and the two id sources of UUID. The UUID counters are static, so they are reset before and after
 * each test; the expected ids count from that reset.
 */
namespace Tessel.R9.FirmWare.Tests.foundation;

[Collection("Static")]
public sealed class ArrayHelperAndUUIDTests : IDisposable
{
    public ArrayHelperAndUUIDTests() => UUID.Reset();

    public void Dispose() => UUID.Reset();

    [Fact]
    public void A_random_order_keeps_every_item_and_leaves_the_input_alone()
    {
        var input = Enumerable.Range(0, 50).ToList();
        var shuffled = ArrayHelper.RandomList(input);

        Assert.Equal(Enumerable.Range(0, 50), input);
        Assert.Equal(input, shuffled.Order());
        Assert.Equal(49, shuffled[^1]); // the draw never reaches the last position
        Assert.Empty(ArrayHelper.RandomList(new List<int>()));
    }

    [Fact]
    public void Removing_takes_out_the_first_equal_item_once_per_request()
    {
        List<string> items = ["a", "b", "a", "c"];
        // A request that is not in the list, "x", is passed over. Asking for "a" twice removes
        // both, since each request takes out one item.
        Assert.Equal(["b", "a", "c"], ArrayHelper.RemoveRange(items, ["a", "x"]));
        Assert.Equal(["b", "c"], ArrayHelper.RemoveRange(items, ["a", "a"]));
        Assert.Equal(["b", "c"], ArrayHelper.RemoveRange(items, s => s == "a"));
        Assert.Equal(["a", "b", "a", "c"], items);
    }

    [Fact]
    public void Sorting_follows_the_comparison_keeps_ties_in_order_and_needs_both_arguments()
    {
        List<(int Key, string Tag)> items = [(3, "a"), (1, "b"), (3, "c"), (2, "d"), (1, "e")];
        var sorted = ArrayHelper.Sort(items, (x, y) => x.Key - y.Key);

        Assert.Equal(["b", "e", "d", "a", "c"], sorted!.Select(i => i.Tag));
        Assert.Null(ArrayHelper.Sort(null, (int x, int y) => x - y));
        Assert.Null(ArrayHelper.Sort([1], null));
    }

    [Fact]
    public void Ids_count_up_from_one_and_skip_zero_when_the_counter_wraps()
    {
        Assert.Equal([1UL, 2UL, 3UL], new[] { UUID.newID, UUID.newID, UUID.newID });

        // The first id raises the low counter to 4294967295. The next step wraps it to 0, which is
        // skipped, and gives 1 with nothing carried into the upper half.
        UUID.Reset(low: uint.MaxValue - 1);
        Assert.Equal([4294967295UL, 1UL, 2UL], new[] { UUID.newID, UUID.newID, UUID.newID });
    }

    [Fact]
    public void Local_ids_put_the_local_counter_above_the_server_id()
    {
        Assert.Equal((1UL << 32) | 5UL, UUID.GetLocalUUID(5));
        // Only the low 32 bits of the server id are kept, so 0xAB is lost; the upper half is 2
        // because this is the second local id since the reset.
        Assert.Equal((2UL << 32) | 0xFFFF_FFFFUL, UUID.GetLocalUUID(0xAB_FFFF_FFFFUL));
    }
}
