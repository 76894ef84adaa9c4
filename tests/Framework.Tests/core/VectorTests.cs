/*
 * Checks the fixed-point, integer and float vectors against results worked out by hand and, on
 * generated input, against the raw scalar arithmetic of RawReference. Fixed-point values are
 * mostly built and compared by their raw number, in which 4096 stands for 1, so an expectation
 * pins down the truncation in each step. Single facts and a table of examples cover chosen cases,
 * and the two property tests at the end cover the general rules. The tests share no mutable state
 * and can run in any order.
 */
using System.Numerics;
using FsCheck.Xunit;
using static Tessel.R9.Framework.Tests.core.RawReference;
using Tessel.TestSupport;

namespace Tessel.R9.Framework.Tests.core;

public sealed class VectorTests
{
    /// <summary>
    /// Takes the raw number unscaled: R(4096) is 1, R(2048) is a half and R(1) is the smallest
    /// step.
    /// </summary>
    private static Fix64 R(long raw) => Fix64.FromRaw(raw);

    [Fact]
    public void Indexers_clamp_to_the_last_component_for_reading_and_writing()
    {
        var v3 = new FixVector3(R(1), R(2), R(3));
        Assert.Equal(R(1), v3[0]);
        Assert.Equal(R(2), v3[1]);
        Assert.Equal(R(3), v3[2]);
        // Index 5 lies past z and still reads z; no exception is raised.
        Assert.Equal(R(3), v3[5]);
        v3[5] = R(9);
        Assert.Equal(R(9), v3.z);
        // A negative index also ends at z, not at x as clamping to the range 0 to 2 would give.
        v3[-1] = R(8);
        Assert.Equal(R(8), v3.z);

        var v2 = new FixVector2(R(1), R(2));
        Assert.Equal(R(2), v2[5]);
        v2[5] = R(7);
        v2[0] = R(6);
        Assert.Equal(new FixVector2(R(6), R(7)), v2);

        // The initializer writes through the indexer, so index 3 overwrites y, the last of two
        // components, and x keeps its 1.
        var i2 = new IntVector2(1, 2) { [3] = 5 };
        Assert.Equal(new IntVector2(1, 5), i2);
        var n2 = new NormalVector2(1f, 2f) { [0] = 4f };
        Assert.Equal(2f, n2[9]);
        Assert.Equal(4f, n2.x);
    }

    [Fact]
    public void Fixed_constructors_shift_ints_and_truncate_floats()
    {
        // An int is shifted by 12 bits, so 1 becomes raw 4096. A Fix64 argument is taken as it is:
        // R(5) beside the int 3 gives raw 5 and 12288.
        var ints = new FixVector2(1, 2);
        Assert.Equal((4096L, 8192L), (ints.x.RawValue, ints.y.RawValue));
        var mixed = new FixVector2(R(5), 3);
        Assert.Equal((5L, 12288L), (mixed.x.RawValue, mixed.y.RawValue));
        // Floats are scaled by 4096 and cut towards zero: 1.9999 gives 8191.59 and so 8191, while
        // -0.0001 gives -0.41 and so 0, where rounding down would give -1.
        var fromFloats = new FixVector3(new Vector3(1.9999f, -0.5f, -0.0001f));
        Assert.Equal((8191L, -2048L, 0L), (fromFloats.x.RawValue, fromFloats.y.RawValue, fromFloats.z.RawValue));
        Assert.Equal(ints, new FixVector2(ints));
        Assert.Equal(new NormalVector2(3f, -4f), new NormalVector2(3, -4));
    }

    /// <summary>
    /// The operations run while this table is built, so one that throws breaks the data source and
    /// not just its own row. Fixed-point results are cut towards zero: (3, 4) has length 20480 raw,
    /// and 12288 * 4096 / 20480 = 2457.6 gives 2457. Integer normalising rounds to the nearest
    /// whole number instead: 0.6 and 0.8 both become 1, and -0.45 becomes 0. The integer arithmetic
    /// row goes (8, -2), (16, -4), (5, -1), (4, -2).
    /// </summary>
    public static TheoryData<string, object, object> Examples => new()
    {
        { "FixVector2 minus an int", new FixVector2(R(4096), R(8192)) - 1, new FixVector2(R(0), R(4096)) },
        { "FixVector2 times a scalar", R(8192) * new FixVector2(R(3), R(-4096)), new FixVector2(R(6), R(-8192)) },
        { "FixVector2 over a scalar", new FixVector2(R(4096), R(-1)) / R(8192), new FixVector2(R(2048), R(0)) },
        { "FixVector3 sum", new FixVector3(R(1), R(2), R(3)) + new FixVector3(R(10), R(20), R(30)), new FixVector3(R(11), R(22), R(33)) },
        { "FixVector3 lerp at 0", FixVector3.Lerp(new FixVector3(R(4096), R(0), R(-4096)), new FixVector3(R(12288), R(4096), R(4096)), Fix64.Zero), new FixVector3(R(4096), R(0), R(-4096)) },
        { "FixVector3 lerp at 1", FixVector3.Lerp(new FixVector3(R(4096), R(0), R(-4096)), new FixVector3(R(12288), R(4096), R(4096)), Fix64.One), new FixVector3(R(12288), R(4096), R(4096)) },
        { "FixVector3 lerp at half", FixVector3.Lerp(new FixVector3(R(4096), R(0), R(-4096)), new FixVector3(R(12288), R(4096), R(4096)), R(2048)), new FixVector3(R(8192), R(2048), R(0)) },
        { "FixVector2 normalised (3, 4)", new FixVector2(3, 4).GetNormalized(), new FixVector2(R(2457), R(3276)) },
        { "FixVector2 normalised zero", FixVector2.Zero.GetNormalized(), FixVector2.Zero },
        { "FixVector3 normalised (0, 0, 2)", new FixVector3(R(0), R(0), R(8192)).GetNormalized(), new FixVector3(R(0), R(0), R(4096)) },
        { "NormalVector2 minus an int", new NormalVector2(1f, 2f) - 1, new NormalVector2(0f, 1f) },
        { "NormalVector2 normalised (3, 4)", new NormalVector2(3f, 4f).GetNormalized(), new NormalVector2(0.6f, 0.8f) },
        { "NormalVector2 too short to normalise", new NormalVector2(0.00001f, 0f).GetNormalized(), new NormalVector2(0.00001f, 0f) },
        { "IntVector2 arithmetic", (new IntVector2(7, -3) + new IntVector2(1, 1)) * 2 / 3 - 1, new IntVector2(4, -2) },
        { "IntVector2 normalised (3, 4)", new IntVector2(3, 4).GetNormalized(), new IntVector2(1, 1) },
        { "IntVector2 normalised (10, -1)", new IntVector2(10, -1).GetNormalized(), new IntVector2(1, 0) },
        { "IntVector2 normalised (-1, 2)", new IntVector2(-1, 2).GetNormalized(), new IntVector2(0, 1) },
    };

    /// <summary>
    /// Equals is called on boxed values, so a result of another vector type fails as well. The name
    /// only labels the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Examples))]
    public void Operations_give_the_stated_results(string name, object actual, object expected)
    {
        Assert.True(expected.Equals(actual), $"{name}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Zero has no direction and a length of 0 to divide by, so it has to come back unchanged; the
    /// four unit vectors are already normal.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(0, -1)]
    public void IntVector2_normalising_keeps_zero_and_unit_vectors(int x, int y)
    {
        var v = new IntVector2(x, y);
        v.Normalize();
        Assert.Equal(new IntVector2(x, y), v);
    }

    [Fact]
    public void Normalize_changes_the_vector_and_GetNormalized_a_copy()
    {
        var v = new FixVector2(3, 4);
        // Taken before the call on v itself, so the next assertion shows that v was left alone and
        // the last one that both ways agree.
        FixVector2 copy = v.GetNormalized();
        Assert.Equal(new FixVector2(3, 4), v);
        v.Normalize();
        Assert.Equal(copy, v);

        var n = new NormalVector2(0f, 2f);
        n.Normalize();
        Assert.Equal(new NormalVector2(0f, 1f), n);
    }

    [Fact]
    public void Squared_lengths_shift_each_term_on_its_own()
    {
        // 90² = 8100 is below one whole raw step per term: each term gives 1, the sum 3 (not 5).
        Assert.Equal(3, FixVector3.SqrMagnitude(new FixVector3(R(90), R(90), R(90))).RawValue);
        // Two terms give 1 + 1 = 2; shifting the sum 16200 once would give 3.
        Assert.Equal(2, FixVector2.SqrMagnitude(new FixVector2(R(90), R(90))).RawValue);
        Assert.Equal(25, IntVector2.SqrMagnitude(new IntVector2(3, -4)));
        Assert.Equal(25f, NormalVector2.SqrMagnitude(new NormalVector2(3f, -4f)));
    }

    [Fact]
    public void Lengths_and_distances()
    {
        // 9 + 16 = 25, whose root 5 is 20480 raw.
        Assert.Equal(R(20480), FixVector2.Magnitude(new FixVector2(3, 4)));
        Assert.Equal(R(20480), FixVector2.Distance(new FixVector2(4, 6), new FixVector2(1, 2)));
        Assert.Equal(R(8192), FixVector3.Distance(new FixVector3(R(0), R(8192), R(0)), FixVector3.Zero));
        Assert.Equal(5f, NormalVector2.Magnitude(new NormalVector2(3f, 4f)));
        Assert.Equal(5f, NormalVector2.Distance(new NormalVector2(4f, 6f), new NormalVector2(1f, 2f)));
        Assert.Equal(5, IntVector2.Magnitude(new IntVector2(3, 4)));
        // The root of 2, about 1.41, is cut to 1.
        Assert.Equal(1, IntVector2.Magnitude(new IntVector2(1, 1)));
        // The square needs 62 bits, so it has to be formed in a type wider than int, although the
        // length itself just fits.
        Assert.Equal(int.MaxValue, IntVector2.Magnitude(new IntVector2(int.MaxValue, 0)));
        Assert.Equal(5, IntVector2.Distance(new IntVector2(4, 6), new IntVector2(1, 2)));
    }

    [Fact]
    public void Failures_are_those_of_the_scalar_operations()
    {
        // A component near 741455 squares past 64 bits, which the square root reports.
        var huge = new FixVector2(R(3037017945), R(0));
        Assert.Equal("sqrt error", Assert.Throws<ArithmeticException>(() => FixVector2.Magnitude(huge)).Message);
        Assert.Equal("sqrt error", Assert.Throws<ArithmeticException>(() => huge.Normalize()).Message);
        Assert.Throws<DivideByZeroException>(() => new FixVector3(R(1), R(1), R(1)) / Fix64.Zero);
        Assert.Throws<DivideByZeroException>(() => new IntVector2(1, 1) / 0);
        // The length would be about 3037000500, more than int.MaxValue, so an exception is due
        // instead of a wrapped number.
        Assert.Throws<OverflowException>(() => IntVector2.Magnitude(new IntVector2(int.MinValue, int.MinValue)));
    }

    [Fact]
    public void Texts_conversions_equality_and_hashes()
    {
        // The expected texts use a point as decimal separator, which would otherwise depend on the
        // current culture.
        using var _ = new CultureScope("");
        Assert.Equal("x:1 y:-0.5", new FixVector2(R(4096), R(-2048)).ToString());
        Assert.Equal("x:1 y:2 z:0.25", new FixVector3(R(4096), R(8192), R(1024)).ToString());
        Assert.Equal("x:3 y:-4", new IntVector2(3, -4).ToString());
        Assert.Equal("x:0.5 y:1", new NormalVector2(0.5f, 1f).ToString());

        Assert.Equal(new Vector2(1f, -0.5f), new FixVector2(R(4096), R(-2048)).ToVector2());
        Assert.Equal(new Vector3(1f, 2f, 0.25f), new FixVector3(R(4096), R(8192), R(1024)).ToVector3());
        Assert.Equal(new Vector2(3f, -4f), new IntVector2(3, -4).ToVector2());

        // The hash is the plain sum of the component hashes, so vectors with swapped components
        // share one.
        Assert.Equal(R(5).GetHashCode() + R(7).GetHashCode(), new FixVector2(R(5), R(7)).GetHashCode());
        Assert.Equal(3 + 4, new IntVector2(3, 4).GetHashCode());
        // Both hold raw 4096 and 8192 in x and y, yet vectors of different types are unequal.
        Assert.False(new FixVector2(1, 2).Equals(new FixVector3(R(4096), R(8192), R(0))));
        Assert.True(new FixVector3(R(1), R(2), R(3)) != new FixVector3(R(1), R(2), R(4)));

        // Float equality: a component that is not a number is unequal even to itself.
        var nan = new NormalVector2(float.NaN, 0f);
        var same = nan;
        Assert.False(nan == same);
        // float.Equals calls two NaNs equal, so Equals of the vector cannot rest on it and still
        // pass here.
        Assert.False(nan.Equals((object)nan));
    }

    /// <summary>
    /// Each component is recomputed from raw numbers. Since b reuses az and ay in swapped places,
    /// five generated values fill two vectors and a scalar.
    /// </summary>
    [Property(Arbitrary = [typeof(CoreArbitraries)])]
    public void FixVector3_operations_follow_the_raw_rules(Fix64 ax, Fix64 ay, Fix64 az, Fix64 bx, Fix64 d)
    {
        var a = new FixVector3(ax, ay, az);
        var b = new FixVector3(bx, az, ay);

        FixVector3 sum = a + b;
        FixVector3 scaled = a * d;
        FixVector3 lerp = FixVector3.Lerp(a, b, d);
        Assert.Equal((Add(ax.RawValue, bx.RawValue), Add(ay.RawValue, az.RawValue)), (sum.x.RawValue, sum.y.RawValue));
        Assert.Equal((Mul(ax.RawValue, d.RawValue), Mul(az.RawValue, d.RawValue)), (scaled.x.RawValue, scaled.z.RawValue));
        Assert.Equal(d * a, scaled);
        // The weight of a is 1 - d in raw form. The expected value does not clamp d, and cuts each
        // product on its own before the sum.
        long keep = Sub(4096, d.RawValue);
        Assert.Equal(Add(Mul(ay.RawValue, keep), Mul(az.RawValue, d.RawValue)), lerp.y.RawValue);
        Assert.Equal(
            Add(Add(Mul(ax.RawValue, ax.RawValue), Mul(ay.RawValue, ay.RawValue)), Mul(az.RawValue, az.RawValue)),
            FixVector3.SqrMagnitude(a).RawValue);
        // A zero divisor is left out because the division throws.
        if (d.RawValue != 0)
            Assert.Equal(Div(ay.RawValue, d.RawValue), (a / d).y.RawValue);
    }

    [Property(Arbitrary = [typeof(CoreArbitraries)])]
    public void IntVector2_length_is_the_exact_length_rounded_down(int x, int y)
    {
        // Halving keeps each component within 2^30 in size, so the length stays below about 1.52e9
        // and fits an int.
        var v = new IntVector2(x / 2, y / 2);
        double exact = Math.Sqrt((double)v.x * v.x + (double)v.y * v.y);
        int length = IntVector2.Magnitude(v);
        // Rounding down loses less than 1; the small excess allows for rounding in the double
        // arithmetic. The next assertion checks the upper side in exact integers.
        Assert.InRange(exact - length, 0, 1.000001);
        Assert.True((long)length * length <= (long)v.x * v.x + (long)v.y * v.y);
    }
}
