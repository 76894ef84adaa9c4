/*
 * Pins down the rules of the static container pool: how a requested capacity maps to one of eight
 * tiers, and what Alloc, Free and Dispose do with the free containers of a tier. A container is
 * cleared and kept on its tier's stack until the tier reaches its line, and a second give-back is
 * refused and logged. Most tests take and return containers and then read FreeCount, object
 * identity or the logged errors. Others compare the pool with a stack model on random input or use
 * it from eight threads at once.
 */
using FsCheck.Xunit;

namespace Tessel.R9.Framework.Tests.core;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// the pools and the log read here are static.
/// </summary>
[Collection("Static")]
public sealed class CapacitiblePoolTests : IDisposable
{
    /// <summary>
    /// The index in this table is the tier level. The values ascend, which the search for the
    /// smallest fitting tier relies on.
    /// </summary>
    private static readonly int[] Tiers = [8, 32, 128, 256, 1024, 4096, 16384, 32768];

    private readonly StaticState _state = new();

    public CapacitiblePoolTests()
    {
        // Pools are static per element type, so each type used across the tests starts without
        // free containers and without parameters set by an earlier test. Tests that use further
        // types reset those themselves.
        CapacitiblePool<CapList<int>>.ResetForTests();
        CapacitiblePool<CapQueue<int>>.ResetForTests();
        CapacitiblePool<CapDictionary<int, int>>.ResetForTests();
        CapacitiblePool<Detached>.ResetForTests();
    }

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// The rows sit on the edges: a tier's capacity is inclusive, so 8 is level 0 and 9 is level 1.
    /// Zero and negative requests get level 0, and requests above 32768 stay at level 7.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, 0)]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(8, 0)]
    [InlineData(9, 1)]
    [InlineData(32, 1)]
    [InlineData(33, 2)]
    [InlineData(128, 2)]
    [InlineData(200, 3)]
    [InlineData(256, 3)]
    [InlineData(257, 4)]
    [InlineData(1024, 4)]
    [InlineData(1025, 5)]
    [InlineData(16385, 7)]
    [InlineData(32768, 7)]
    [InlineData(40000, 7)]
    [InlineData(int.MaxValue, 7)]
    public void Tier_of_a_capacity(int capacity, int level)
    {
        Assert.Equal(level, CapacitiblePool<CapList<int>>.GetCapacityLevel(capacity));
    }

    [Fact]
    public void Tier_is_the_smallest_whose_capacity_holds_the_request_for_every_capacity_up_to_beyond_the_last()
    {
        for (var capacity = -16; capacity <= 33000; capacity++)
        {
            // Finds the first tier large enough: 33 gives index 2 (128). For 32769 there is none,
            // FindIndex returns -1, and the last tier is expected instead.
            var expected = Array.FindIndex(Tiers, t => t >= capacity);
            if (expected < 0)
                expected = Tiers.Length - 1;
            Assert.Equal(expected, CapacitiblePool<CapList<int>>.GetCapacityLevel(capacity));
        }
    }

    [Fact]
    public void Tier_table_has_eight_capacities_and_rejects_other_levels()
    {
        Assert.Equal(8, CapacitiblePool<CapList<int>>.capacityCount);
        Assert.Equal(Tiers, Enumerable.Range(0, 8).Select(CapacitiblePool<CapList<int>>.getCapacity));
        Assert.Throws<IndexOutOfRangeException>(() => CapacitiblePool<CapList<int>>.getCapacity(8));
        Assert.Throws<IndexOutOfRangeException>(() => CapacitiblePool<CapList<int>>.getCapacity(-1));
    }

    /// <summary>
    /// Constructed directly, a container takes its tier's capacity, so 10 becomes 32 at level 1.
    /// Above the last tier the request itself is kept: 40000 stays 40000 at level 7.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 8)]
    [InlineData(-5, 0, 8)]
    [InlineData(8, 0, 8)]
    [InlineData(10, 1, 32)]
    [InlineData(33, 2, 128)]
    [InlineData(257, 4, 1024)]
    [InlineData(40000, 7, 40000)]
    public void A_direct_construction_rounds_up_to_its_tier_and_keeps_a_larger_request(int request, int level, int capacity)
    {
        var list = new CapList<int>(request);
        var queue = new CapQueue<int>(request);
        var dict = new CapDictionary<int, int>(request);
        var holder = new StringBuilderHolder(request);

        Assert.Equal((level, capacity), (list.capacityLevel, list.Capacity));
        Assert.Equal((level, capacity), (queue.capacityLevel, queue.Capacity));
        Assert.Equal((level, capacity), (holder.capacityLevel, holder.Capacity));
        // A dictionary rounds its room up to a prime, so only the lower bound is fixed.
        Assert.Equal(level, dict.capacityLevel);
        Assert.InRange(dict.Capacity, capacity, int.MaxValue);
    }

    /// <summary>
    /// The last row differs from direct construction: Alloc(40000) yields only the 32768 of tier 7,
    /// so the requested capacity is not guaranteed beyond the last tier and the container has to
    /// grow.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 8)]
    [InlineData(-5, 0, 8)]
    [InlineData(8, 0, 8)]
    [InlineData(33, 2, 128)]
    [InlineData(257, 4, 1024)]
    [InlineData(40000, 7, 32768)]
    public void Alloc_on_an_empty_tier_builds_a_container_with_the_tiers_capacity(int request, int level, int capacity)
    {
        var list = CapacitiblePool<CapList<int>>.Alloc(request);
        var queue = CapacitiblePool<CapQueue<int>>.Alloc(request);

        Assert.Equal((level, capacity), (list.capacityLevel, list.Capacity));
        Assert.Equal((level, capacity), (queue.capacityLevel, queue.Capacity));
        Assert.Empty(list);
        Assert.Empty(queue);
    }

    [Fact]
    public void A_given_back_container_is_handed_out_again_empty_in_its_own_tier_with_the_room_it_grew_to()
    {
        // A request of 5 belongs to tier 0. Adding 500 items grows the room far past 8, yet the
        // container keeps level 0 and returns to tier 0 with its larger buffer.
        var list = CapacitiblePool<CapList<int>>.Alloc(5);
        for (var i = 0; i < 500; i++)
            list.Add(i);
        list.Dispose();

        Assert.Equal(1, CapacitiblePool<CapList<int>>.FreeCount(0));
        var again = CapacitiblePool<CapList<int>>.Alloc(5);
        Assert.Same(list, again);
        Assert.Empty(again);
        Assert.Equal(0, again.capacityLevel);
        Assert.True(again.Capacity >= 500);
        Assert.Equal(0, CapacitiblePool<CapList<int>>.FreeCount(0));
    }

    [Fact]
    public void The_tier_serves_the_container_given_back_last_first()
    {
        var a = CapacitiblePool<CapQueue<int>>.Alloc(30);
        var b = CapacitiblePool<CapQueue<int>>.Alloc(30);
        var c = CapacitiblePool<CapQueue<int>>.Alloc(30);
        // Free and Dispose are two ways onto the same stack, so mixing them must not disturb the
        // order.
        CapacitiblePool<CapQueue<int>>.Free(a);
        b.Dispose();
        c.Dispose();

        // The requests 9, 32 and 20 all fall in tier 1, like the original 30. They take c, b and a
        // from the top of the stack, and the fourth request finds it empty and gets a new queue.
        Assert.Same(c, CapacitiblePool<CapQueue<int>>.Alloc(9));
        Assert.Same(b, CapacitiblePool<CapQueue<int>>.Alloc(32));
        Assert.Same(a, CapacitiblePool<CapQueue<int>>.Alloc(20));
        Assert.NotSame(a, CapacitiblePool<CapQueue<int>>.Alloc(20));
    }

    [Fact]
    public void A_request_in_another_tier_does_not_get_the_given_back_container()
    {
        var small = CapacitiblePool<CapList<int>>.Alloc(8);
        small.Dispose();

        // One more than tier 0 holds, so this request goes to tier 1. That tier is empty and a new
        // list is built, although tier 0 has a free one.
        var larger = CapacitiblePool<CapList<int>>.Alloc(9);

        Assert.NotSame(small, larger);
        Assert.Equal(1, CapacitiblePool<CapList<int>>.FreeCount(0));
    }

    [Fact]
    public void A_dictionary_given_back_with_entries_comes_back_empty()
    {
        // Capacity 100 lies between 33 and 128, hence level 2 below.
        var dict = CapacitiblePool<CapDictionary<int, int>>.Alloc(100);
        dict[1] = 2;
        dict[3] = 4;
        dict.Dispose();

        var again = CapacitiblePool<CapDictionary<int, int>>.Alloc(100);

        Assert.Same(dict, again);
        Assert.Empty(again);
        Assert.Equal(2, again.capacityLevel);
    }

    /// <summary>
    /// Passes no comparer, so that only its runtime type sets it apart from the dictionaries the
    /// pool builds.
    /// </summary>
    private sealed class Derived : CapDictionary<string, int>
    {
        public Derived()
            : base(100, null)
        {
        }
    }

    public static TheoryData<string> OddDictionaries => new() { "own comparer", "ordinal comparer", "derived type" };

    [Theory]
    [MemberData(nameof(OddDictionaries))]
    public void A_dictionary_unlike_what_the_pool_hands_out_is_emptied_but_not_kept(string odd)
    {
        // The constructor of this class does not reset the pool of string dictionaries.
        CapacitiblePool<CapDictionary<string, int>>.ResetForTests();
        CapDictionary<string, int> dict = odd switch
        {
            "own comparer" => new CapDictionary<string, int>(100, StringComparer.OrdinalIgnoreCase),
            "ordinal comparer" => new CapDictionary<string, int>(100, StringComparer.Ordinal),
            _ => new Derived(),
        };
        // The ordinal comparer also tells case apart, as the default one does, but a dictionary
        // given that comparer explicitly is still not kept.
        dict["Key"] = 1;
        dict.Dispose();
        Assert.Empty(dict);

        var taken = CapacitiblePool<CapDictionary<string, int>>.Alloc(100);
        Assert.NotSame(dict, taken);
        Assert.Same(typeof(CapDictionary<string, int>), taken.GetType());
        taken["Key"] = 1;
        Assert.False(taken.ContainsKey("KEY")); // the default comparer tells case apart
        // Tier 2 serves capacity 100. It stays empty up to here and holds one after the ordinary
        // dictionary is returned, which shows that the refusal depends on the dictionary and not
        // on the tier.
        Assert.Equal(0, CapacitiblePool<CapDictionary<string, int>>.FreeCount(2));
        taken.Dispose();
        Assert.Equal(1, CapacitiblePool<CapDictionary<string, int>>.FreeCount(2));
    }

    [Fact]
    public void With_the_default_line_the_257th_container_given_back_is_dropped()
    {
        // ToList makes all 257 lists exist before the first is returned. Enumerated lazily, each
        // pass over the sequence would allocate anew.
        var lists = Enumerable.Range(0, 257).Select(_ => CapacitiblePool<CapList<int>>.Alloc(1)).ToList();
        foreach (var list in lists)
            list.Add(7);
        foreach (var list in lists)
            list.Dispose();

        // The default line is 256. Index 255 is therefore the last list to be kept and cleared,
        // and index 256 meets a full tier.
        Assert.Equal(256, CapacitiblePool<CapList<int>>.FreeCount(0));
        // Dropped as it was: not cleared, not kept.
        Assert.Equal([7], lists[256]);
        Assert.Empty(lists[255]);
        Assert.Empty(_state.Errors);
    }

    [Fact]
    public void AddPoolParam_adds_up_the_containers_made_in_advance_and_takes_the_new_line()
    {
        CapacitiblePool<CapList<int>>.AddPoolParam(0, new PoolParam(4, 16));
        Assert.Equal(4, CapacitiblePool<CapList<int>>.FreeCount(0));
        Assert.Equal(16, CapacitiblePool<CapList<int>>.GetPoolParam(0).hightWaterLine);

        // The second call adds its 4 to the 4 already requested. The sum of 8 is written into the
        // object passed in, which then becomes the tier's parameter object.
        var second = new PoolParam(4, 16);
        CapacitiblePool<CapList<int>>.AddPoolParam(0, second);

        Assert.Equal(8, CapacitiblePool<CapList<int>>.FreeCount(0));
        Assert.Equal(8, second.preAlloc);
        Assert.Same(second, CapacitiblePool<CapList<int>>.GetPoolParam(0));
        Assert.Equal(0, CapacitiblePool<CapList<int>>.FreeCount(1));
        Assert.All(Enumerable.Range(0, 8).Select(_ => CapacitiblePool<CapList<int>>.Alloc(0)), l => Assert.Equal(8, l.Capacity));
    }

    [Fact]
    public void SetPoolParam_never_shrinks_a_tier_and_keeps_the_callers_object()
    {
        var lists = Enumerable.Range(0, 5).Select(_ => CapacitiblePool<CapList<int>>.Alloc(0)).ToList();
        lists.ForEach(l => l.Dispose());

        // Two in advance is fewer than the five already free, so nothing is built and nothing is
        // thrown away.
        var param = new PoolParam(2, 256);
        CapacitiblePool<CapList<int>>.SetPoolParam(0, param);
        Assert.Equal(5, CapacitiblePool<CapList<int>>.FreeCount(0));

        // A lower line on the same object takes effect on later give-backs.
        param.hightWaterLine = 5;
        // A list built directly, not through Alloc, is offered to the pool as well. The tier
        // already holds 5, which is the new line, so the count stays 5; under the old line of 256
        // it would be 6.
        var extra = new CapList<int>(0);
        extra.Dispose();
        Assert.Equal(5, CapacitiblePool<CapList<int>>.FreeCount(0));
    }

    [Fact]
    public void SetPoolParam_without_parameters_is_an_argument_error()
    {
        Assert.Throws<ArgumentNullException>(() => CapacitiblePool<CapList<int>>.SetPoolParam(0, null!));
        Assert.Throws<ArgumentNullException>(() => CapacitiblePool<CapList<int>>.AddPoolParam(0, null!));
    }

    [Fact]
    public void Free_of_none_is_an_error_and_a_negative_tier_is_not_taken_back()
    {
        Assert.Throws<ArgumentNullException>(() => CapacitiblePool<CapList<int>>.Free(null!));

        // Its level is -1, so Free returns without clearing or keeping it and without throwing.
        var detached = new Detached(0);
        CapacitiblePool<Detached>.Free(detached);

        Assert.Equal(0, detached.Cleared);
        Assert.NotSame(detached, CapacitiblePool<Detached>.Alloc(0));
    }

    [Fact]
    public void A_type_without_a_capacity_constructor_fails_clearly_when_one_must_be_built()
    {
        // The missing constructor shows only at run time, when an empty tier has to build an item.
        // The message names the type so that the cause can be found.
        var e = Assert.Throws<InvalidOperationException>(() => CapacitiblePool<NoCapacityConstructor>.Alloc(1));
        Assert.Contains("NoCapacityConstructor", e.Message, StringComparison.Ordinal);
    }

    public static TheoryData<string> Containers => new() { "list", "queue", "dictionary", "holder" };

    [Theory]
    [MemberData(nameof(Containers))]
    public void A_second_give_back_is_refused_and_logged_so_the_container_is_never_handed_out_twice(string kind)
    {
        // The type argument has to be fixed at compile time, so each label selects its own generic
        // call. The discard arm stands for "holder".
        var (first, second, freeCount) = kind switch
        {
            "list" => TwiceAndTakeTwo<CapList<int>>(l => l.Dispose()),
            "queue" => TwiceAndTakeTwo<CapQueue<int>>(q => q.Dispose()),
            "dictionary" => TwiceAndTakeTwo<CapDictionary<int, int>>(d => d.Dispose()),
            _ => TwiceAndTakeTwo<StringBuilderHolder>(h => h.Dispose()),
        };

        Assert.NotSame(first, second);
        Assert.Equal(0, freeCount);
        // Exactly one error is expected: the first give-back is silent and only the second is
        // logged.
        var error = Assert.Single(_state.Errors);
        Assert.Contains("given back twice", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Gives one item back twice and then takes two. Had the pool kept both give-backs, the two
    /// takes would return the same object; with the second refused, the first take empties the tier
    /// and the second builds a new item. The reset gives each container type a fresh pool,
    /// including those the constructor does not cover.
    /// </summary>
    private static (object First, object Second, int FreeCount) TwiceAndTakeTwo<T>(Action<T> dispose)
        where T : class, ICapacitible
    {
        CapacitiblePool<T>.ResetForTests();
        var item = CapacitiblePool<T>.Alloc(8);
        dispose(item);
        dispose(item);
        var first = CapacitiblePool<T>.Alloc(8);
        var second = CapacitiblePool<T>.Alloc(8);
        return (first, second, CapacitiblePool<T>.FreeCount(0));
    }

    [Fact]
    public void A_second_give_back_into_a_full_tier_is_reported_and_leaves_the_free_container_empty()
    {
        // Nothing in advance and a line of 1, so the list fills the tier by itself. The second
        // give-back therefore meets a full tier and must be reported as a duplicate, not dropped
        // silently like a surplus container.
        CapacitiblePool<CapList<int>>.SetPoolParam(0, new PoolParam(0, 1));
        var list = CapacitiblePool<CapList<int>>.Alloc(1);
        list.Dispose();
        list.Add(3); // used after it was given back

        list.Dispose();

        Assert.Single(_state.Errors);
        Assert.Equal(1, CapacitiblePool<CapList<int>>.FreeCount(0));
        // The 3 was added while the list already lay in the pool, yet the next caller must receive
        // it empty.
        Assert.Empty(CapacitiblePool<CapList<int>>.Alloc(1));
    }

    [Fact]
    public void PrintPool_logs_each_tier_with_its_capacity_and_free_count()
    {
        // A request of 40 lands in tier 2, so the expected line for capacity 128 shows cache[1]
        // and the others show cache[0].
        CapacitiblePool<CapList<int>>.Alloc(40).Dispose();

        CapacitiblePool<CapList<int>>.PrintPool();

        var expected = Tiers.Select((cap, i) => $"CapList<Int32> capacity [{cap}] cache[{(i == 2 ? 1 : 0)}]");
        Assert.Equal(expected, _state.Lines.Select(l => l.Line));
    }

    [Property(MaxTest = 200)]
    public void Taking_and_giving_back_follows_a_stack_per_tier_with_its_line(int[] ops)
    {
        // Model: one stack per tier, a line of 3, and the containers the caller holds.
        CapacitiblePool<CapList<int>>.ResetForTests();
        // One request for each of the first three tiers: 3 fits 8, 20 fits 32 and 100 fits 128.
        // Each tier keeps at most 3 containers, so that short random sequences reach the line.
        int[] requests = [3, 20, 100];
        for (var level = 0; level < 3; level++)
            CapacitiblePool<CapList<int>>.SetPoolParam(level, new PoolParam(0, 3));
        var model = new[] { new Stack<CapList<int>>(), new Stack<CapList<int>>(), new Stack<CapList<int>>() };
        var held = new List<CapList<int>>();

        foreach (var op in ops)
        {
            var code = op & int.MaxValue;
            // An even code takes a container, and so does an odd one when nothing is held. Code 10
            // takes from level 10 / 2 % 3 = 2, which means a request of 100.
            if (code % 2 == 0 || held.Count == 0)
            {
                var level = code / 2 % 3;
                var list = CapacitiblePool<CapList<int>>.Alloc(requests[level]);
                // If the model has a free container, the pool must return the one on top.
                // Otherwise it must build one that the caller does not hold already.
                if (model[level].Count > 0)
                    Assert.Same(model[level].Pop(), list);
                else
                    Assert.DoesNotContain(list, held);
                Assert.Empty(list);
                Assert.Equal(level, list.capacityLevel);
                // Leaves content behind, so that the emptiness check on a later take proves the
                // pool cleared the container.
                list.Add(code);
                held.Add(list);
            }
            else
            {
                var list = held[code / 2 % held.Count];
                held.Remove(list);
                list.Dispose();
                // Follows the line of 3: a fourth container is dropped by the pool, so the model
                // does not push it either.
                if (model[list.capacityLevel].Count < 3)
                    model[list.capacityLevel].Push(list);
            }
            for (var level = 0; level < 3; level++)
                Assert.Equal(model[level].Count, CapacitiblePool<CapList<int>>.FreeCount(level));
        }
    }

    [Fact]
    public void Eight_threads_taking_and_giving_back_never_share_a_container()
    {
        // Each container carries the id of the thread that holds it; a container handed to two
        // threads at once shows up as a foreign id or as a container that is not empty.
        Together.Run(8, id =>
        {
            // Each thread holds up to three lists. The slot follows i % 3 and the tier follows i %
            // 2, so a slot alternates between tier 0 (request 4) and tier 2 (request 100).
            var held = new CapList<int>[3];
            for (var i = 0; i < 100_000; i++)
            {
                var slot = i % held.Length;
                if (held[slot] is { } old)
                {
                    // Checked just before the give-back, when the list has been held for three
                    // rounds and another thread sharing it would have had time to change it.
                    Assert.Equal([id], old);
                    old.Dispose();
                }
                var list = CapacitiblePool<CapList<int>>.Alloc(i % 2 == 0 ? 4 : 100);
                Assert.Empty(list);
                list.Add(id);
                held[slot] = list;
            }
            foreach (var list in held)
                list.Dispose();
        });

        Assert.Empty(_state.Errors);
        // The thread that finishes last returns its three lists with no take after them, so at
        // least 3 are free. The upper bound is two tiers at the default line of 256.
        Assert.InRange(CapacitiblePool<CapList<int>>.FreeCount(0) + CapacitiblePool<CapList<int>>.FreeCount(2), 3, 2 * 256);
    }

    [Fact]
    public void The_same_container_given_back_by_eight_threads_at_once_is_kept_once()
    {
        var list = CapacitiblePool<CapList<int>>.Alloc(8);

        // One of the eight competing give-backs is accepted and the other seven are each logged as
        // an error, whichever thread comes first.
        Together.Run(8, _ => list.Dispose());

        Assert.Equal(1, CapacitiblePool<CapList<int>>.FreeCount(0));
        Assert.Equal(7, _state.Errors.Count());
    }

    /// <summary>A pooled object whose tier says it does not belong to any pool.</summary>
    public sealed class Detached : ICapacitible
    {
        /// <summary>
        /// The pool builds items through a constructor that takes a capacity, so this one must
        /// exist although the value is ignored.
        /// </summary>
        public Detached(int capacity)
        {
        }

        public int Cleared { get; private set; }

        /// <summary>
        /// A negative level is outside every tier, which makes Free leave the object alone.
        /// </summary>
        public int capacityLevel => -1;

        public void Clear() => Cleared++;
    }

    /// <summary>
    /// Has only the implicit parameterless constructor. Its level 0 is valid, so the missing
    /// capacity constructor is what makes Alloc fail.
    /// </summary>
    public sealed class NoCapacityConstructor : ICapacitible
    {
        public int capacityLevel => 0;

        public void Clear()
        {
        }
    }
}
