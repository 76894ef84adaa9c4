/*
 * Tests a two-way map of unique keys and unique values, in which each pair can be reached from
 * either side. xUnit builds a new instance of the class for every test, so the constructor empties
 * the static pools before each one and Dispose ends the shared-state scope after it. Most tests
 * start from the two pairs of AB(), make one change or a few, and hand the map to AssertHolds,
 * which checks order, count and both lookups. The property test at the end replays random changes
 * on the map and on a plain dictionary model, and compares the two after each step.
 */
using FsCheck.Xunit;

namespace Tessel.R9.Framework.Tests.core;

/// <summary>
/// Pools are static, so they are shared by the whole process; xUnit runs the tests of one
/// collection one after another, which keeps another member of "Static" from using them during a
/// test.
/// </summary>
[Collection("Static")]
public sealed class DoubleMapTests : IDisposable
{
    private readonly StaticState _state = new();

    public DoubleMapTests()
    {
        // Static state belongs to each closed generic type, so CapList<int> and CapList<string>
        // have separate pools and each needs its own reset.
        CapacitiblePool<CapList<int>>.ResetForTests();
        CapacitiblePool<CapList<string>>.ResetForTests();
        ObjectPool<DictionaryEmuratorClass<int, string>>.ResetForTests();
    }

    public void Dispose() => _state.Dispose();

    private static DoubleMap<int, string> AB()
    {
        var map = new DoubleMap<int, string>();
        map.Add(1, "a");
        map.Add(2, "b");
        return map;
    }

    /// <summary>Both directions hold exactly <paramref name="pairs"/>, and Keys[i] belongs to Values[i].</summary>
    private static void AssertHolds(DoubleMap<int, string> map, params (int Key, string Value)[] pairs)
    {
        // Sequence equality depends on order, so callers must list the pairs in the map's own
        // order. With no pairs given, these three checks demand an empty map and the loop below
        // does nothing.
        Assert.Equal(pairs.Select(p => p.Key), map.Keys);
        Assert.Equal(pairs.Select(p => p.Value), map.Values);
        Assert.Equal(pairs.Length, map.Count);
        foreach (var (key, value) in pairs)
        {
            // The argument type picks the direction: an int index reads a value, a string index
            // reads a key.
            Assert.Equal(value, map[key]);
            Assert.Equal(key, map[value]);
        }
    }

    [Fact]
    public void Both_directions_are_read_in_the_order_of_addition()
    {
        var map = AB();

        Assert.True(map.TryGetKey("b", out var key));
        Assert.Equal(2, key);
        Assert.True(map.TryGetValue(1, out var value));
        Assert.Equal("a", value);
        Assert.False(map.TryGetValue(3, out _));
        Assert.False(map.TryGetKey("c", out _));
        Assert.True(map.ContainsKey(1));
        Assert.True(map.ContainsValue("b"));
        Assert.False(map.ContainsValue("c"));
        AssertHolds(map, (1, "a"), (2, "b"));
    }

    [Fact]
    public void Reading_a_missing_key_or_value_is_a_key_not_found_error()
    {
        var map = AB();

        Assert.Throws<KeyNotFoundException>(() => map[3]);
        Assert.Throws<KeyNotFoundException>(() => map["c"]);
    }

    /// <summary>
    /// Each row clashes with AB() in its own way: the value is held, the key is held, both are
    /// held, or the value is missing. Assert.Throws accepts only the exact type, so an
    /// ArgumentNullException would not satisfy the first three rows.
    /// </summary>
    public static TheoryData<int, string?, Type> BadAdds => new()
    {
        { 3, "a", typeof(ArgumentException) },
        { 1, "c", typeof(ArgumentException) },
        { 1, "a", typeof(ArgumentException) },
        { 3, null, typeof(ArgumentNullException) },
    };

    [Theory]
    [MemberData(nameof(BadAdds))]
    public void An_add_that_repeats_a_key_or_a_value_or_lacks_one_fails_and_changes_nothing(int key, string? value, Type error)
    {
        var map = AB();

        Assert.Throws(error, () => map.Add(key, value!));

        AssertHolds(map, (1, "a"), (2, "b"));
        // AssertHolds looks up only the pairs it is given, so a key 3 left behind by a
        // half-finished add has to be asked for by itself.
        Assert.False(map.ContainsKey(3));
    }

    [Fact]
    public void Setting_a_key_replaces_its_pair_in_both_directions()
    {
        var map = AB();

        map[1] = "z";

        Assert.True(map.TryGetKey("z", out var key));
        Assert.Equal(1, key);
        // The old value must stop leading to key 1; otherwise "a" and "z" would both name the same
        // key.
        Assert.False(map.TryGetKey("a", out _));
        AssertHolds(map, (1, "z"), (2, "b"));
    }

    [Fact]
    public void Setting_a_key_to_a_value_held_by_another_key_takes_the_value_over()
    {
        var map = AB();

        // Both 1 and "b" are already held, by different pairs. Key 1 drops "a" and key 2 loses its
        // pair altogether, so the count falls from 2 to 1.
        map[1] = "b";

        AssertHolds(map, (1, "b"));
    }

    [Fact]
    public void Setting_by_value_sets_the_values_key()
    {
        var map = AB();

        // Neither "c" nor 3 is held, so this adds a pair at the end. The next line finds "a" held
        // by key 1 and swaps in key 4 at the same place, which is why (4, "a") comes first below.
        map["c"] = 3;
        map["a"] = 4;

        AssertHolds(map, (4, "a"), (2, "b"), (3, "c"));
        Assert.False(map.ContainsKey(1));
    }

    [Fact]
    public void Setting_a_key_to_none_fails_and_changes_nothing()
    {
        var map = AB();

        Assert.Throws<ArgumentNullException>(() => map[1] = null!);

        AssertHolds(map, (1, "a"), (2, "b"));
    }

    [Fact]
    public void A_removed_place_is_taken_by_the_next_pair_in_both_directions()
    {
        var map = AB();
        map.Add(3, "c");

        // Removing the middle pair frees the second place without moving the third. The next add
        // fills that place, so the keys read 1, 4, 3 and not 1, 3, 4.
        map.RemoveByKey(2);
        map.Add(4, "d");

        AssertHolds(map, (1, "a"), (4, "d"), (3, "c"));
    }

    [Fact]
    public void Removing_by_value_removes_the_pair_and_a_missing_key_or_value_changes_nothing()
    {
        var map = AB();

        // The failing removals come first, while both pairs are present, so that any damage they
        // did would show in the check that follows.
        Assert.Throws<KeyNotFoundException>(() => map.RemoveByKey(5));
        Assert.Throws<KeyNotFoundException>(() => map.RemoveByValue("q"));
        AssertHolds(map, (1, "a"), (2, "b"));

        map.RemoveByValue("b");
        AssertHolds(map, (1, "a"));

        map.Clear();
        AssertHolds(map);
    }

    [Fact]
    public void Contains_asks_for_both_without_asking_that_they_belong_together()
    {
        var map = AB();

        // Key 1 belongs to "a", not to "b", yet the answer is true because each half is looked up
        // alone. The next two lines fail on one missing half each.
        Assert.True(map.Contains(1, "b"));
        Assert.False(map.Contains(1, "c"));
        Assert.False(map.Contains(3, "a"));
    }

    [Fact]
    public void The_searches_by_predicate_find_the_first_match_or_the_default()
    {
        var map = AB();

        // The written parameter types choose the overload: a predicate on int searches the keys,
        // and one on string searches the values, although both methods are called ContainsKey.
        Assert.True(map.ContainsKey((int k) => k > 1));
        Assert.False(map.ContainsKey((int k) => k > 2));
        Assert.True(map.ContainsKey((string v) => v == "a"));
        Assert.False(map.ContainsKey((string v) => v == "q"));
        Assert.Equal(2, map.FindKey(k => k > 1));
        // With no match the result is the default of the type, 0 for int and null for string. AB()
        // has no key 0, so here 0 can only mean that nothing was found.
        Assert.Equal(0, map.FindKey(k => k > 5));
        Assert.Equal("a", map.FindValue(v => v.Length == 1));
        Assert.Null(map.FindValue(v => v.Length == 2));
    }

    [Fact]
    public void A_predicate_may_change_the_map_without_disturbing_the_search()
    {
        var map = AB();
        var seen = new List<int>();

        // The predicate adds 11 for key 1 and 12 for key 2 while the search is running. Only 1 and
        // 2 may be seen: a search that also visited the new keys would add 21, 22 and so on
        // without reaching an end.
        var found = map.FindKey(k =>
        {
            seen.Add(k);
            map.Add(k + 10, "n" + k);
            return false;
        });

        Assert.Equal(0, found);
        Assert.Equal([1, 2], seen);
        Assert.Equal(4, map.Count);
    }

    [Fact]
    public void The_pooled_walker_and_the_plain_enumerator_visit_each_pair_once_in_order()
    {
        var map = AB();
        map.Add(3, "c");

        var walked = new List<(int, string)>();
        // The walker exposes Key and Value itself and is disposed before the plain enumeration
        // starts, so the two walks do not overlap.
        using (var walker = map.GetEnumer())
        {
            while (walker.MoveNext())
                walked.Add((walker.Key, walker.Value));
        }
        var enumerated = new List<(int, string)>();
        foreach (var pair in map)
            enumerated.Add((pair.Key, pair.Value));

        Assert.Equal([(1, "a"), (2, "b"), (3, "c")], walked);
        Assert.Equal(walked, enumerated);
    }

    [Fact]
    public void A_map_from_a_dictionary_keeps_its_order_and_stops_at_a_repeated_value()
    {
        // Key 5 is listed before 1 to show that the order is taken from the dictionary and not
        // sorted.
        var map = new DoubleMap<int, string>(new Dictionary<int, string> { [5] = "e", [1] = "a" });
        AssertHolds(map, (5, "e"), (1, "a"));

        // The dictionary accepts this input because its keys differ; only the map objects to the
        // second "a".
        Assert.Throws<ArgumentException>(() => new DoubleMap<int, string>(new Dictionary<int, string> { [1] = "a", [2] = "a" }));
    }

    [Fact]
    public void A_map_between_two_texts_reads_its_value_direction_through_the_named_operations()
    {
        // With both type arguments the same, map["id"] would fit either indexer and not compile,
        // so the direction has to be named by the method.
        var map = new DoubleMap<string, string>();
        map.Add("id", "path");

        Assert.True(map.TryGetKey("path", out var key));
        Assert.Equal("id", key);
        Assert.True(map.ContainsValue("path"));
        Assert.False(map.ContainsValue("id"));
        Assert.Equal("path", map.FindValue(v => v.StartsWith('p')));

        map.RemoveByValue("path");
        Assert.Equal(0, map.Count);
    }

    /// <summary>
    /// Each int is split into an operation (code % 8), one of 12 keys and one of 12 values, few
    /// enough to make clashes frequent. For example, 1203 gives operation 3, key 150 % 12 = 6 and
    /// value "v0" from 12 % 12, so it runs map["v0"] = 6.
    /// </summary>
    [Property(MaxTest = 300)]
    public void Any_sequence_of_changes_keeps_the_two_directions_in_step(int[] ops)
    {
        var map = new DoubleMap<int, string>(4);
        var model = new Dictionary<int, string>();
        foreach (var op in ops)
        {
            // Clearing the sign bit keeps the remainders below from being negative, and unlike
            // Math.Abs it also copes with int.MinValue.
            var code = op & int.MaxValue;
            var key = code / 8 % 12;
            var value = "v" + (code / 96 % 12);
            switch (code % 8)
            {
                case 0:
                case 1:
                    // The dictionary itself refuses only repeated keys, so the rule that values
                    // are unique has to be checked here.
                    if (model.ContainsKey(key) || model.ContainsValue(value))
                    {
                        Assert.Throws<ArgumentException>(() => map.Add(key, value));
                    }
                    else
                    {
                        map.Add(key, value);
                        model.Add(key, value);
                    }
                    break;
                case 2:
                    map[key] = value;
                    Put(model, key, value);
                    break;
                case 3:
                    map[value] = key;
                    Put(model, key, value);
                    break;
                case 4:
                case 5:
                    // Remove reports whether the model held the key, and that decides whether the
                    // map must succeed or throw.
                    if (model.Remove(key))
                        map.RemoveByKey(key);
                    else
                        Assert.Throws<KeyNotFoundException>(() => map.RemoveByKey(key));
                    break;
                case 6:
                    var owner = model.FirstOrDefault(p => p.Value == value);
                    // A pair is a struct, so a failed search gives key 0 with a null value. Key 0
                    // is also a real key here, so only the value tells the two cases apart.
                    if (owner.Value is null)
                    {
                        Assert.Throws<KeyNotFoundException>(() => map.RemoveByValue(value));
                    }
                    else
                    {
                        map.RemoveByValue(value);
                        model.Remove(owner.Key);
                    }
                    break;
                default:
                    // Only one in eight of the codes that end here clears the map, which lets it
                    // fill up between clears.
                    if (code % 64 == 7)
                    {
                        map.Clear();
                        model.Clear();
                    }
                    break;
            }

            var keys = map.Keys;
            var values = map.Values;
            Assert.Equal(model.Count, map.Count);
            Assert.Equal(model.Count, values.Count);
            // Order is not compared with the model, because the map reuses freed places in its own
            // way. What must hold is that Keys[i] and Values[i] form a pair of the model and that
            // the value leads back to its key.
            for (var i = 0; i < keys.Count; i++)
            {
                Assert.Equal(model[keys[i]], values[i]);
                Assert.Equal(keys[i], map[values[i]]);
            }
        }
    }

    /// <summary>
    /// Mirrors the map's set rule on the model: the value is first taken from whichever key holds
    /// it, then stored under the new key. From {1: "a", 2: "b"}, putting (1, "b") leaves only {1:
    /// "b"}. ToList ends the search before the removals begin.
    /// </summary>
    private static void Put(Dictionary<int, string> model, int key, string value)
    {
        foreach (var pair in model.Where(p => p.Value == value).ToList())
            model.Remove(pair.Key);
        model[key] = value;
    }
}
