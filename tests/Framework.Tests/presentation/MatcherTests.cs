/*
 * Checks Matcher, which compares incoming values with a list of (target, comparison) pairs.
 * IsMatch tests a value against the pair at an index and remembers the result in MatchLogs, and
 * Status holds while the remembered results are all true, until a false value or ClearStatus puts
 * it out.
 */
namespace Tessel.R9.Framework.Tests.presentation;

[Collection("Static")]
public sealed class MatcherTests
{
    // (target, comparison, current value, holds)
    public static TheoryData<long, OpType, long, bool> Pairs => new()
    {
        { 5, OpType.Equal, 5, true },
        { 5, OpType.Equal, 4, false },
        { 5, OpType.NotEqual, 4, true },
        { 5, OpType.NotEqual, 5, false },
        { 5, OpType.LargerThan, 6, true },
        { 5, OpType.LargerThan, 5, false },
        { 5, OpType.SmallThan, 4, true },
        { 5, OpType.SmallThan, 5, false },
        { 5, OpType.LargerThanOrEqual, 5, true },
        { 5, OpType.LargerThanOrEqual, 4, false },
        { 5, OpType.SmallThanOrEqual, 5, true },
        { 5, OpType.SmallThanOrEqual, 6, false },
        { long.MinValue, OpType.SmallThan, long.MaxValue, false },
        { long.MinValue, OpType.LargerThan, long.MaxValue, true },
        { 5, (OpType)6, 5, false },
        { 5, (OpType)255, 5, false },
    };

    /// <summary>
    /// The value stands on the left: (5, LargerThan, 6) holds because 6 &gt; 5. The long.MinValue
    /// rows rule out comparing by subtraction, as long.MaxValue - long.MinValue wraps to -1.
    /// Operators 6 and 255 give false even for equal numbers.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_pair_holds_by_its_comparison(long target, OpType op, long value, bool holds)
    {
        var matcher = new Matcher(target, op);
        Assert.Equal(holds, matcher.IsMatch(value, 0));
        Assert.Equal(holds, matcher.Status);
    }

    [Fact]
    public void Two_pairs_hold_only_once_both_held_and_a_later_false_value_puts_the_matcher_out()
    {
        using var w = new BadgeWorld();
        var matcher = new Matcher([new(1, OpType.LargerThanOrEqual), new(10, OpType.SmallThan)]);

        // 3 >= 1 holds for pair 0, but pair 1 has had no value yet, so the whole is still false.
        Assert.False(matcher.IsMatch(3, 0));
        Assert.True(matcher.IsMatch(3, 1));
        Assert.False(matcher.IsMatch(0, 0));
        Assert.Equal([false, true], matcher.MatchLogs!);

        // An index outside the pairs is logged and changes nothing.
        Assert.True(matcher.IsMatch(5, 0));
        // The call returns false for a bad index, yet Status stays true: the return value and
        // Status differ here.
        Assert.False(matcher.IsMatch(5, 2));
        Assert.False(matcher.IsMatch(5, -1));
        Assert.True(matcher.Status);
        Assert.Equal(2, w.Errors.Count(e => e == "匹配时指定索引超出数组界限"));

        matcher.ClearStatus();
        Assert.False(matcher.Status);
        Assert.Equal([false, false], matcher.MatchLogs!);
    }

    [Fact]
    public void A_matcher_of_no_pairs_never_holds_and_clears_safely()
    {
        using var w = new BadgeWorld();
        foreach (var matcher in new[] { new Matcher(null), new Matcher([]) })
        {
            // A null list and an empty one behave alike, and index 0 is already out of range for
            // both.
            Assert.Null(matcher.MatchLogs);
            Assert.False(matcher.IsMatch(0, 0));
            matcher.ClearStatus();
            Assert.False(matcher.Status);
        }
    }

    [Fact]
    public void The_pairs_are_copied()
    {
        var pairs = new List<KeyValuePair<long, OpType>> { new(1, OpType.Equal) };
        var matcher = new Matcher(pairs);
        pairs.Add(new(2, OpType.Equal));
        // Had the list been shared, the added pair would count too, and the match on pair 0 alone
        // would not be enough.
        Assert.Single(matcher.MatchPairs);
        Assert.True(matcher.IsMatch(1, 0));
    }
}
