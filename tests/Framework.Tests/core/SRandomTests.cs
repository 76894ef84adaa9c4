/*
 * Pins down SRandom: the exact draws after a reset, how Range and Next reduce a draw to their
 * bounds, which bounds are refused, and agreement with LcgReference from arbitrary seeds. The seed
 * and the count are static and shared by the instances, so the constructor resets them before each
 * test and the class sits in the "Static" collection. A draw moves the seed on, so the order of
 * calls inside a test decides which numbers it sees.
 */
using FsCheck.Xunit;
using Tessel.TestSupport;

namespace Tessel.R9.Framework.Tests.core;

[Collection("Static")]
public sealed class SRandomTests
{
    private readonly SRandom _random = new();

    public SRandomTests() => SRandom.Reset();

    [Fact]
    public void A_fresh_start_draws_the_shared_sequence()
    {
        Assert.Equal(16838u, _random.Next());
        Assert.Equal(1507104382u, _random.Next());
        Assert.Equal(2521180033u, _random.Next());
        Assert.Equal(3848848491u, _random.Next());
    }

    [Fact]
    public void Setting_the_seed_restarts_the_sequence()
    {
        _random.Next();
        _random.Next();
        // Seed 1 leads to the same sequence as Reset. The second draw, 1507104382, leaves
        // remainder 2 when divided by 10, which is the value expected from Range.
        SRandom.SetRandomSeed(1);
        Assert.Equal(16838u, _random.Next());
        Assert.Equal(2, _random.Range(0, 10));
    }

    [Fact]
    public void Instances_share_one_seed()
    {
        Assert.Equal(16838u, new SRandom().Next());
        Assert.Equal(1507104382u, new SRandom().Next());
    }

    /// <summary>
    /// Expected values are the lower bound plus the first draw, 16838, modulo the span: Range(-5,
    /// 5) gives -5 + 8 = 3, and the span of raw 4096 gives 454. Equal bounds return the bound
    /// itself, and a negative int bound acts like its absolute value.
    /// </summary>
    public static TheoryData<string, Func<SRandom, long>, long> FirstDraws => new()
    {
        { "Range(-5, 5)", r => r.Range(-5, 5), -5 + 16838 % 10 },
        { "Range(uint 3, uint 7)", r => r.Range(3u, 7u), 3 + 16838 % 4 },
        { "Range(raw 0, raw 4096)", r => r.Range(Fix64.Zero, Fix64.One).RawValue, 16838 % 4096 },
        { "Range(raw -4096, raw 0)", r => r.Range(-Fix64.One, Fix64.Zero).RawValue, -4096 + 16838 % 4096 },
        // Only the low 32 bits of a wide fixed-point span count.
        { "Range(raw 0, raw 2^32 + 10)", r => r.Range(Fix64.Zero, Fix64.FromRaw((1L << 32) + 10)).RawValue, 16838 % 10 },
        { "Next(uint 10)", r => r.Next(10u), 16838 % 10 },
        { "Next(int 10)", r => r.Next(10), 16838 % 10 },
        { "Next(int -10)", r => r.Next(-10), 16838 % 10 },
        { "equal int bounds", r => r.Range(4, 4), 4 },
        { "equal uint bounds", r => r.Range(4u, 4u), 4 },
        { "equal fixed bounds", r => r.Range(Fix64.One, Fix64.One).RawValue, 4096 },
        { "Next(uint 0)", r => r.Next(0u), 0 },
        { "Next(int 0)", r => r.Next(0), 0 },
    };

    [Theory]
    [MemberData(nameof(FirstDraws))]
    public void First_draws_from_a_fresh_start(string name, Func<SRandom, long> draw, long expected)
    {
        Assert.True(expected == draw(_random), name);
        // Every form draws exactly once, also where the bounds leave no remainder to take.
        Assert.Equal(1507104382u, _random.Next());
    }

    [Fact]
    public void The_int_bound_is_taken_on_the_draw_as_a_non_negative_number()
    {
        _random.Next();
        _random.Next();
        // The third draw, 2521180033, is above the int range; read as an int it would be negative.
        Assert.Equal(3, _random.Next(10));
    }

    [Fact]
    public void Count_counts_int_ranges_only_and_failed_ones_too()
    {
        _random.Range(0, 10);
        _random.Range(0u, 10u);
        _random.Range(Fix64.Zero, Fix64.One);
        Assert.Throws<ArgumentOutOfRangeException>(() => _random.Range(7, 3));
        // The successful int range and the refused one count; the uint and fixed-point ranges do
        // not.
        Assert.Equal(2, SRandom.Count);
    }

    /// <summary>
    /// Raw 6144 is 1.5 because one unit is raw 4096. The uint form names its parameter minValue
    /// where the other two use min.
    /// </summary>
    public static TheoryData<string, Action<SRandom>, string, string> BadBounds => new()
    {
        { "int", r => r.Range(7, 3), "min", "'7' cannot be greater than 3." },
        { "uint", r => r.Range(7u, 3u), "minValue", "'7' cannot be greater than 3." },
        { "Fix64", r => r.Range(Fix64.FromRaw(6144), Fix64.One), "min", "'1.5' cannot be greater than 1." },
    };

    [Theory]
    [MemberData(nameof(BadBounds))]
    public void A_lower_bound_above_the_upper_is_refused_without_drawing(string form, Action<SRandom> range, string parameter, string message)
    {
        using var _ = new CultureScope("");
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => range(_random));
        Assert.Equal(parameter, error.ParamName);
        // The framework appends the parameter name to the message, so the comparison covers just
        // the beginning.
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
        // Getting the first number of the sequence shows that the refused call left the seed where
        // it was.
        Assert.True(16838u == _random.Next(), $"{form}: the seed moved");
    }

    [Property(Arbitrary = [typeof(CoreArbitraries)])]
    public void Draws_follow_the_recurrence_from_any_seed(uint seed, byte draws)
    {
        SRandom.SetRandomSeed(seed);
        var reference = new LcgReference(seed);
        for (int i = 0; i <= draws % 64; i++)
            Assert.Equal(reference.Next(), _random.Next());
    }

    [Property(Arbitrary = [typeof(CoreArbitraries)])]
    public void Ranges_take_the_remainder_of_the_next_draw_within_their_bounds(uint seed, int a, int b)
    {
        int min = Math.Min(a, b);
        int max = Math.Max(a, b);
        // Keeps the span at int.MaxValue - 1 or less. With min = -2000000000 and max = 2000000000,
        // max becomes 147483646. The sum cannot overflow, since so wide a span implies that min is
        // not positive.
        if ((long)max - min >= int.MaxValue)
            max = min + int.MaxValue - 1;
        // Negative ints turn into values above int.MaxValue here, so the uint form is tried in its
        // upper half too.
        uint low = Math.Min((uint)a, (uint)b);
        uint high = Math.Max((uint)a, (uint)b);

        SRandom.SetRandomSeed(seed);
        long intDraw = _random.Range(min, max);
        long fixDraw = _random.Range(Fix64.FromRaw(min), Fix64.FromRaw(max)).RawValue;
        uint uintDraw = _random.Range(low, high);

        // The reference has to consume its draws in the order of the calls above: int,
        // fixed-point, uint.
        var reference = new LcgReference(seed);
        long span = (long)max - min;
        Assert.Equal(span == 0 ? min : min + reference.Next() % span, intDraw);
        // With equal bounds the conditional above skips the reference draw, while Range still
        // draws once. This extra step keeps the two sequences aligned for the next comparison.
        if (span == 0)
            reference.Next();
        Assert.Equal(span == 0 ? min : min + reference.Next() % span, fixDraw);
        if (span == 0)
            reference.Next();
        Assert.Equal(low == high ? low : low + (uint)(reference.Next() % (high - low)), uintDraw);

        if (span != 0)
        {
            // The upper bound is exclusive, so max - 1 is the largest result. Equal bounds are
            // left out because they return min, which is above max - 1.
            Assert.InRange(intDraw, min, max - 1);
            Assert.InRange(fixDraw, min, max - 1);
        }
        if (low != high)
            Assert.InRange(uintDraw, low, high - 1);
    }
}
