/*
 * Checks the pooled walkers that GetEmuratorObject hands out for dictionaries and hash sets: the
 * results of a walk, what a change to the collection does to it, and how a disposed walker is
 * reused. The pools and the log are process-wide, so the class sits in the "Static" collection,
 * whose tests do not run in parallel with one another. xUnit builds a new instance for each test:
 * the StaticState field starts capturing the log, then the constructor resets the two pools.
 * Dispose ends the capture.
 */
namespace Tessel.R9.Framework.Tests.core;

[Collection("Static")]
public sealed class PooledWalkerTests : IDisposable
{
    private readonly StaticState _state = new();

    public PooledWalkerTests()
    {
        // The Same and NotSame assertions depend on which walkers lie in the pool, so one left
        // over from an earlier test could be handed out and change the result.
        ObjectPool<DictionaryEmuratorClass<int, string>>.ResetForTests();
        ObjectPool<HashsetEmuratorClass<string>>.ResetForTests();
    }

    public void Dispose() => _state.Dispose();

    private static Dictionary<int, string> Three() => new() { [1] = "a", [2] = "b", [3] = "c" };

    [Fact]
    public void An_empty_dictionary_gives_nothing_and_default_key_and_value()
    {
        using var walker = new Dictionary<int, string>().GetEmuratorObject();

        Assert.Equal(0, walker.Key);
        Assert.False(walker.MoveNext());
        Assert.Equal(0, walker.Key);
        Assert.Null(walker.Value);
    }

    [Fact]
    public void Three_entries_give_three_true_results_in_order_then_false_with_defaults()
    {
        var walker = Three().GetEmuratorObject();
        var seen = new List<(int, string)>();
        while (walker.MoveNext())
            seen.Add((walker.Key, walker.Value));

        Assert.Equal([(1, "a"), (2, "b"), (3, "c")], seen);
        Assert.False(walker.MoveNext());
        Assert.False(walker.MoveNext());
        Assert.Equal((0, null), (walker.Key, walker.Value));
        walker.Dispose();
    }

    [Fact]
    public void Two_walkers_advanced_alternately_each_see_every_entry_once()
    {
        var dict = Three();
        using var first = dict.GetEmuratorObject();
        using var second = dict.GetEmuratorObject();
        var a = new List<int>();
        var b = new List<int>();

        Assert.NotSame(first, second);
        // Four rounds for three entries, so both walkers also reach their false result. Had they
        // shared a position, the keys would be split between the two lists.
        for (var i = 0; i < 4; i++)
        {
            if (first.MoveNext())
                a.Add(first.Key);
            if (second.MoveNext())
                b.Add(second.Key);
        }

        Assert.Equal([1, 2, 3], a);
        Assert.Equal([1, 2, 3], b);
    }

    [Fact]
    public void A_disposed_walker_is_handed_out_again_at_the_start_of_the_new_collection()
    {
        var walker = Three().GetEmuratorObject();
        walker.MoveNext();
        walker.Dispose();

        // The first walk stopped after key 1. A reused walker that kept its old position or
        // collection would not give key 9 here.
        var again = new Dictionary<int, string> { [9] = "z" }.GetEmuratorObject();

        Assert.Same(walker, again);
        Assert.True(again.MoveNext());
        Assert.Equal((9, "z"), (again.Key, again.Value));
        Assert.False(again.MoveNext());
    }

    [Fact]
    public void A_walker_disposed_twice_is_kept_once()
    {
        var walker = Three().GetEmuratorObject();
        walker.Dispose();
        // The second call must log one error and leave the pool alone. If it stored the walker
        // again, both allocations below would return the same object and two users would share one
        // position.
        walker.Dispose();

        Assert.Same(walker, Three().GetEmuratorObject());
        Assert.NotSame(walker, Three().GetEmuratorObject());
        Assert.Single(_state.Errors);
    }

    [Fact]
    public void Adding_to_the_dictionary_during_a_walk_fails_the_next_step()
    {
        var dict = Three();
        using var walker = dict.GetEmuratorObject();
        Assert.True(walker.MoveNext());

        dict.Add(4, "d");

        Assert.Throws<InvalidOperationException>(() => walker.MoveNext());
        // The failed step leaves the walker on the entry it had reached, so the key is still 1 and
        // not the default 0.
        Assert.Equal(1, walker.Key);
    }

    [Fact]
    public void Removing_from_the_dictionary_during_a_walk_goes_on_without_the_removed_entry()
    {
        var dict = Three();
        using var walker = dict.GetEmuratorObject();
        Assert.True(walker.MoveNext());

        dict.Remove(2);

        Assert.True(walker.MoveNext());
        Assert.Equal(3, walker.Key);
        Assert.False(walker.MoveNext());
    }

    [Fact]
    public void A_hash_set_walker_sees_each_element_once_and_is_recycled_through_the_disposable_interface()
    {
        var set = new HashSet<string> { "x", "y" };
        var walker = set.GetEmuratorObject();
        var before = walker.Current;
        var seen = new List<string>();
        while (walker.MoveNext())
            seen.Add(walker.Current);

        Assert.Null(before);

        Assert.Equal(["x", "y"], seen);
        Assert.Null(walker.Current);
        ((IDisposable)walker).Dispose();
        Assert.Same(walker, set.GetEmuratorObject());
    }

    [Fact]
    public void Adding_to_the_hash_set_during_a_walk_fails_and_removing_does_not()
    {
        var set = new HashSet<string> { "x", "y", "z" };
        var walker = set.GetEmuratorObject();
        Assert.True(walker.MoveNext());
        // Removing keeps the walk valid and the next step passes over "y" to "z". The Add further
        // down invalidates it.
        set.Remove("y");
        Assert.True(walker.MoveNext());
        Assert.Equal("z", walker.Current);

        set.Add("w");

        Assert.Throws<InvalidOperationException>(() => walker.MoveNext());
    }
}
