/*
 * Pins down Map in its two-value and three-value forms: a key keeps the first values added to it,
 * a later add returns false, and a copy does not lose its entries when the source is cleared. The
 * add tests run once through TryAdd and once through Add, chosen by BothForms. The last test races
 * eight threads on one key, with a new map for each round.
 */
namespace Tessel.R9.Framework.Tests.core;

public sealed class MapTests
{
    public static TheoryData<bool> BothForms => new() { true, false };

    [Theory]
    [MemberData(nameof(BothForms))]
    public void The_first_add_of_a_key_stores_its_values_and_a_later_one_changes_nothing(bool useTryAdd)
    {
        var map = new Map<int, string, string>();
        Func<int, string, string, bool> add = useTryAdd ? map.TryAdd : map.Add;

        Assert.True(add(1, "a", "b"));
        Assert.False(add(1, "c", "d"));

        Assert.Equal(new KeyValuePair<string, string>("a", "b"), map[1]);
        Assert.Single(map);
        Assert.Throws<KeyNotFoundException>(() => map[2]);
    }

    [Theory]
    [MemberData(nameof(BothForms))]
    public void A_three_value_map_stores_the_first_value_and_then_the_pair_of_the_other_two(bool useTryAdd)
    {
        var map = new Map<uint, int, string, bool>();
        Func<uint, int, string, bool, bool> add = useTryAdd ? map.TryAdd : map.Add;

        Assert.True(add(7, 1, "x", true));
        Assert.False(add(7, 2, "y", false));

        Assert.Equal(1, map[7].Key);
        Assert.Equal(new KeyValuePair<string, bool>("x", true), map[7].Value);
    }

    [Fact]
    public void A_copy_holds_the_same_keys_and_values()
    {
        var two = new Map<int, uint, uint>();
        two.Add(1, 10, 11);
        two.Add(2, 20, 21);
        two.Add(3, 30, 31);
        var three = new Map<string, int, int, int>();
        three.Add("a", 1, 2, 3);

        var twoCopy = new Map<int, uint, uint>(two);
        var threeCopy = new Map<string, int, int, int>(three);

        // Sorting both sides by key makes the comparison independent of enumeration order; the
        // other map has a single entry and needs no sorting.
        Assert.Equal(two.OrderBy(e => e.Key), twoCopy.OrderBy(e => e.Key));
        Assert.Equal(three, threeCopy);
        two.Clear();
        Assert.Equal(3, twoCopy.Count);
    }

    [Fact]
    public void Of_eight_threads_adding_one_key_at_once_exactly_one_succeeds()
    {
        for (var round = 0; round < 200; round++)
        {
            var map = new Map<int, int, int>();
            var wins = 0;

            Together.Run(8, id =>
            {
                // Each thread stores its own id in both places, so a pair mixed from two threads
                // would show up below as a Key that differs from its Value.
                if (map.Add(0, id, id))
                    Interlocked.Increment(ref wins);
            });

            Assert.Equal(1, wins);
            Assert.Single(map);
            Assert.Equal(map[0].Key, map[0].Value);
        }
    }
}
