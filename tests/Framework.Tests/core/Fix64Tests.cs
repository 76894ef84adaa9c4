/*
 * Pins the fixed-point type to exact raw results, where a raw is a count of 4096ths held in a
 * long. Most cases are rows of a name, an actual value and an expected raw, checked by one small
 * theory per table; the name appears in the failure message because the numbers alone would not
 * identify the row. Cases that throw have tests of their own, since the rows compute their values
 * while the table is being built. Many expected values are deliberately inexact, being the results
 * the peers share, so a more accurate function would fail here.
 */
using System.Numerics;
using Tessel.TestSupport;

namespace Tessel.R9.Framework.Tests.core;

public sealed class Fix64Tests
{
    /// <summary>
    /// Test literals are raws, not numbers: R(4096) is 1.0, R(6144) is 1.5 and R(1) is the smallest
    /// step, 1/4096.
    /// </summary>
    private static Fix64 R(long raw) => Fix64.FromRaw(raw);

    // ---- constants -------------------------------------------------------------------

    public static TheoryData<string, long, long> Constants => new()
    {
        { "One", Fix64.One.RawValue, 4096 },
        { "Zero", Fix64.Zero.RawValue, 0 },
        { "PI", Fix64.PI.RawValue, 12868 },
        { "PITimes2", Fix64.PITimes2.RawValue, 25736 },
        // The next three are the values every peer holds, not the true ones (71, 57.2958 × 4096, 71.5).
        { "PIOver180", Fix64.PIOver180.RawValue, 72 },
        { "Rad2Deg", Fix64.Rad2Deg.RawValue, 292818 },
        { "Deg2Rad", Fix64.Deg2Rad.RawValue, 57 },
        { "ONE", Fix64.ONE, 4096 },
        { "Pi", Fix64.Pi, 12868 },
        { "PiTimes2", Fix64.PiTimes2, 25736 },
        { "FRACTIONAL_PLACES", Fix64.FRACTIONAL_PLACES, 12 },
    };

    /// <summary>
    /// Pi × 4096 is about 12867.96 and is held as 12868; two pi is exactly twice that raw, 25736.
    /// Later results such as Atan2 (1, -1) = 12868 - 3199 rest on these values.
    /// </summary>
    [Theory]
    [MemberData(nameof(Constants))]
    public void Constants_hold_the_shared_raw_values(string name, long actual, long expected)
    {
        Assert.True(expected == actual, $"{name}: expected raw {expected}, got {actual}");
    }

    /// <summary>
    /// 1/4096 has exactly twelve decimal places, so the decimal comparison needs no tolerance.
    /// </summary>
    [Fact]
    public void Precision_is_the_decimal_value_of_raw_one() => Assert.Equal(0.000244140625m, Fix64.Precision);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 357)]
    [InlineData(16, 1128)]
    [InlineData(30, 2048)]
    [InlineData(57, 3434)]
    [InlineData(86, 4086)]
    [InlineData(89, 4095)]
    [InlineData(90, 4096)]
    public void Sine_table_is_used_as_listed(int degree, int raw)
    {
        // Both 0 and 90 degrees have an entry, which makes 91.
        Assert.Equal(91, Fix64.SIN_TABLE.Length);
        Assert.Equal(raw, Fix64.SIN_TABLE[degree]);
    }

    [Fact]
    public void Sine_table_differs_from_the_exact_floor_at_nine_known_entries_only()
    {
        int[] table = Fix64.SIN_TABLE;
        var differing = new List<int>();
        for (int d = 0; d <= 90; d++)
        {
            // The small allowance keeps 30 degrees (2047.99999...) on its exact value 2048.
            long exactFloor = (long)Math.Floor(Math.Sin(d * Math.PI / 180) * 4096 + 1e-9);
            if (table[d] != exactFloor)
            {
                // An entry may miss the floor by one raw at most, in either direction: at 5
                // degrees the table has 357 where the floor is 356, and at 16 degrees 1128 where
                // it is 1129.
                Assert.Equal(1, Math.Abs(table[d] - exactFloor));
                differing.Add(d);
            }
        }
        // The loop goes upward, so the list is in ascending order. Correcting one of these entries
        // breaks this test as surely as spoiling a good one.
        Assert.Equal([5, 9, 16, 21, 25, 37, 41, 57, 70], differing);
    }

    // ---- conversions -----------------------------------------------------------------

    public static TheoryData<string, long, long> Conversions => new()
    {
        { "float -0.0001", ((Fix64)(-0.0001f)).RawValue, 0 },
        { "float -0.5", ((Fix64)(-0.5f)).RawValue, -2048 },
        { "float 1.9999", ((Fix64)1.9999f).RawValue, 8191 },
        { "double -1.9999", ((Fix64)(-1.9999)).RawValue, -8191 },
        { "decimal raw 1", ((Fix64)0.000244140625m).RawValue, 1 },
        { "decimal -0.0003", ((Fix64)(-0.0003m)).RawValue, -1 },
        { "long 3", ((Fix64)3L).RawValue, 12288 },
        { "int ctor 3", new Fix64(3).RawValue, 12288 },
        { "int ctor min", new Fix64(int.MinValue).RawValue, (long)int.MinValue * 4096 },
        { "long ctor is raw", new Fix64(3L).RawValue, 3 },
        { "raw -1 to long", (long)R(-1), -1 },
        { "raw -4097 to long", (long)R(-4097), -2 },
        { "raw -1 to int", (int)R(-1), 0 },
        { "raw -4097 to int", (int)R(-4097), -1 },
        { "raw 8191 to int", (int)R(8191), 1 },
        { "float NaN", ((Fix64)float.NaN).RawValue, 0 },
        { "float beyond range", ((Fix64)1e30f).RawValue, long.MaxValue },
    };

    /// <summary>
    /// Conversions into the type truncate: -1.9999 × 4096 is about -8191.6 and becomes -8191. On
    /// the way out, long rounds down but int truncates, so raw -4097 gives -2 and -1. The
    /// constructors differ as well: an int is scaled, so 3 becomes 12288, while a long is taken as
    /// the raw itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conversions))]
    public void Conversions_truncate_or_floor_as_stated(string name, long actual, long expected)
    {
        Assert.True(expected == actual, $"{name}: expected {expected}, got {actual}");
    }

    [Fact]
    public void Float_double_and_decimal_values_are_read_from_the_raw()
    {
        Assert.Equal(1.5f, (float)R(6144));
        Assert.Equal(-0.000244140625, (double)R(-1));
        // The largest raw needs 28 significant digits, which a decimal can hold but a double would
        // round.
        Assert.Equal(2251799813685247.999755859375m, (decimal)R(long.MaxValue));
    }

    /// <summary>
    /// Decimal input is the strict case: it throws where a float beyond the range is clamped to the
    /// largest raw.
    /// </summary>
    [Fact]
    public void A_decimal_beyond_the_range_raises_an_overflow() =>
        Assert.Throws<OverflowException>(() => (Fix64)decimal.MaxValue);

    [Theory]
    [InlineData(6144, "", "1.5")]
    [InlineData(-12868, "", "-3.1416015625")]
    [InlineData(1, "", "0.000244140625")]
    [InlineData(6144, "de-DE", "1,5")]
    public void ToString_is_the_exact_decimal_in_the_current_culture(long raw, string culture, string expected)
    {
        // The culture is set until the method ends; "de-DE" is there because it writes a decimal
        // comma.
        using var _ = new CultureScope(culture);
        Assert.Equal(expected, R(raw).ToString());
    }

    [Theory]
    [InlineData(12868, 2, "3.14")]
    [InlineData(12868, 3, "3.142")]
    [InlineData(512, 2, "0.12")] // 0.125: the midpoint goes to the even digit
    [InlineData(1536, 2, "0.38")] // 0.375
    [InlineData(10240, 0, "2")] // 2.5
    public void ToStringRound_rounds_midpoints_to_even(long raw, int places, string expected)
    {
        // The expected texts contain a decimal point, so the result must not depend on the culture
        // of the machine.
        using var _ = new CultureScope("");
        Assert.Equal(expected, R(raw).ToStringRound(places));
    }

    // ---- arithmetic ------------------------------------------------------------------

    public static TheoryData<string, Fix64, long> Arithmetic => new()
    {
        { "Fix64 * int", R(4096) * 3, 12288 },
        { "int / Fix64", 1 / R(8192), 2048 },
        { "Fix64 / int", R(8192) / 2, 4096 },
        { "float / Fix64", 1.5f / R(8192), 3072 },
        { "Fix64 / float", R(6144) / 0.5f, 12288 },
        // 0.1f is taken as raw 409 first, so 3 × 0.1 gives 1227, not the 1228 of (Fix64)0.3f.
        { "Fix64 * float", new Fix64(3) * 0.1f, 1227 },
        { "double * Fix64", 0.1 * new Fix64(3), 1227 },
        { "int + Fix64", 2 + R(1), 8193 },
        { "Fix64 - double", R(4096) - 0.25, 3072 },
        { "float - Fix64", 0.25f - R(4096), -3072 },
        { "Fix64 * Fix64 floors", R(-1) * R(1), -1 },
        { "Fix64 / Fix64 truncates", R(-1) / R(8192), 0 },
        { "% takes the sign of the dividend", R(-5000) % R(4096), -904 },
        { "unary minus", -R(5), -5 },
        { ">> is arithmetic", R(-1) >> 1, -1 },
        { "<<", R(3) << 12, 12288 },
        { "sum wraps", R(long.MaxValue) + R(1), long.MinValue },
        { "product wraps", R(long.MaxValue) * R(8192), -2 },
        // Only the low 52 bits of a × n survive.
        { "Fix64 * int wraps", R(1L << 51) * 1, -(1L << 51) },
        // The one quotient beyond 64 bits wraps like the other results.
        { "most negative quotient wraps", R(-(1L << 51)) / R(-1), long.MinValue },
        { "most negative remainder", R(long.MinValue) % R(-1), 0 },
    };

    /// <summary>
    /// Two rows guard the case that plain 64-bit division in C# refuses: long.MinValue divided by
    /// -1 raises an overflow. The quotient row reaches it because raw -2^51 is multiplied by 4096
    /// first, and it expects a wrapped result; the remainder row expects 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Arithmetic))]
    public void Operators_follow_the_raw_rules(string name, Fix64 actual, long expected)
    {
        Assert.True(expected == actual.RawValue, $"{name}: expected raw {expected}, got {actual.RawValue}");
    }

    [Fact]
    public void Comparisons_with_int_and_float_convert_the_right_side_first()
    {
        // The int 1 becomes raw 4096 before comparing, so the raws one step above and one step
        // below it fall on opposite sides.
        Assert.True(R(4097) > 1);
        Assert.True(R(4095) < 1);
        // 0.0001f becomes raw 0, so raw 0 is not below it.
        Assert.False(R(0) < 0.0001f);
        Assert.True(R(1) > 0.0001f);
        Assert.True(R(-1) <= R(0) && R(0) >= R(0) && R(1) != R(2) && R(2) == R(2));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_zero_divisor_raises_division_by_zero(bool remainder)
    {
        // The operator runs inside the lambda, so the exception reaches Assert.Throws and not the
        // test itself.
        Assert.Throws<DivideByZeroException>(() => remainder ? R(5) % Fix64.Zero : R(5) / Fix64.Zero);
    }

    // ---- functions -------------------------------------------------------------------

    public static TheoryData<string, Fix64, long> Functions => new()
    {
        { "Abs", Fix64.Abs(R(-4096)), 4096 },
        { "Abs of the most negative raw", Fix64.Abs(R(long.MinValue)), long.MinValue },
        { "Floor of raw -1", Fix64.Floor(R(-1)), -4096 },
        { "Floor of raw 4097", Fix64.Floor(R(4097)), 4096 },
        { "Ceiling of raw 1", Fix64.Ceiling(R(1)), 4096 },
        { "Ceiling of raw 4096", Fix64.Ceiling(R(4096)), 4096 },
        { "Ceiling of raw -4095", Fix64.Ceiling(R(-4095)), 0 },
        { "Pow 2^3", Fix64.Pow(R(8192), 3), 32768 },
        { "Pow 1.5^2", Fix64.Pow(R(6144), 2), 9216 },
        { "Pow 1.5^3", Fix64.Pow(R(6144), 3), 13824 },
        { "Pow x^1", Fix64.Pow(R(12345), 1), 12345 },
        { "Pow x^0", Fix64.Pow(R(12345), 0), 4096 },
        { "Sqrt 4", Fix64.Sqrt(R(16384)), 8192 },
        { "Sqrt 2", Fix64.Sqrt(R(8192)), 5792 },
        { "Sqrt 1", Fix64.Sqrt(R(4096)), 4096 },
        { "Sqrt 0 takes no step", Fix64.Sqrt(Fix64.Zero, int.MaxValue), 0 },
        { "Sqrt without steps", Fix64.Sqrt(R(16384), 0), 10240 },
        { "Sin 0", Fix64.Sin(Fix64.Zero), 0 },
        { "Sin raw 6434 (k 86, j 0)", Fix64.Sin(R(6434)), 4086 },
        { "Sin raw 4300", Fix64.Sin(R(4300)), 3434 },
        { "Sin raw 60 interpolates", Fix64.Sin(R(60)), 35 },
        { "Sin raw 82", Fix64.Sin(R(82)), 0 },
        { "Sin raw -100", Fix64.Sin(R(-100)), -357 },
        { "Sin raw 25736 (2π kept)", Fix64.Sin(R(25736)), -357 },
        { "Sin raw 12868 (π, k 177)", Fix64.Sin(R(12868)), 214 },
        { "Sin raw -25736", Fix64.Sin(R(-25736)), 0 },
        { "Sin of the most negative raw", Fix64.Sin(R(long.MinValue)), Fix64.Sin(R((long)(((BigInteger)long.MinValue % 25736 + 25736) % 25736))).RawValue },
        { "Cos 0 is Sin of raw 6435", Fix64.Cos(Fix64.Zero), 4086 },
        { "Tan raw 4300 (3434 over Cos 2109)", Fix64.Tan(R(4300)), 6669 },
        { "Asin 0", Fix64.Asin(Fix64.Zero), 1 },
        { "Asin raw 2048", Fix64.Asin(R(2048)), 2113 },
        { "Asin raw 4096", Fix64.Asin(R(4096)), 6434 },
        { "Asin raw -4096", Fix64.Asin(R(-4096)), -6434 },
        { "Atan raw 4096", Fix64.Atan(R(4096)), 3199 },
        { "Atan2 (0, 0)", Fix64.Atan2(Fix64.Zero, Fix64.Zero), 0 },
        { "Atan2 (1, 0)", Fix64.Atan2(R(4096), Fix64.Zero), 6434 },
        { "Atan2 (-1, 0)", Fix64.Atan2(R(-4096), Fix64.Zero), -6434 },
        { "Atan2 (1, 1)", Fix64.Atan2(R(4096), R(4096)), 3199 },
        { "Atan2 (1, -1)", Fix64.Atan2(R(4096), R(-4096)), 12868 - 3199 },
        { "Atan2 (-1, -1)", Fix64.Atan2(R(-4096), R(-4096)), 3199 - 12868 },
        { "Atan2 (0, -1)", Fix64.Atan2(Fix64.Zero, R(-4096)), 12868 - 1 },
    };

    /// <summary>
    /// The results follow the coarse table, not true values. Cos 0 is the sine of raw 6435, which
    /// falls on entry 86 and gives 4086 instead of 4096. Tan of raw 4300 is 3434 × 4096 / 2109,
    /// truncated to 6669. The square root of 4 with no steps stays at 10240, or 2.5, which shows
    /// that the steps do the work.
    /// </summary>
    [Theory]
    [MemberData(nameof(Functions))]
    public void Functions_give_the_shared_raw_results(string name, Fix64 actual, long expected)
    {
        Assert.True(expected == actual.RawValue, $"{name}: expected raw {expected}, got {actual.RawValue}");
    }

    [Fact]
    public void Sqrt_of_large_values_takes_sixteen_steps()
    {
        Fix64 large = R(1L << 36);
        Assert.Equal(Fix64.Sqrt(large, 16), Fix64.Sqrt(large));
        // Twelve steps still give a different root, so the equality above is not simply a case of
        // the result having settled early.
        Assert.NotEqual(Fix64.Sqrt(large, 12), Fix64.Sqrt(large));
        // Raw 2^36 is the number 2^24, whose root 2^12 is raw 2^24.
        Assert.Equal(1L << 24, Fix64.Sqrt(large).RawValue);
    }

    /// <summary>
    /// The two failures share one exception type, so the message tells them apart.
    /// OverflowException derives from ArithmeticException but would not pass, because Assert.Throws
    /// wants the exact type. The row with 0 steps shows that the overflow arises before any step is
    /// taken.
    /// </summary>
    [Theory]
    [InlineData(-1, 8, "sqrt error")]
    [InlineData(long.MinValue, 8, "sqrt error")]
    [InlineData(long.MaxValue, 0, "Overflow")]
    [InlineData(long.MaxValue, 8, "Overflow")]
    public void Sqrt_raises_its_arithmetic_errors(long raw, int steps, string message)
    {
        var error = Assert.Throws<ArithmeticException>(() => Fix64.Sqrt(R(raw), steps));
        Assert.Equal(message, error.Message);
    }

    [Theory]
    [InlineData(4097, "Bad Asin Input:1.000244140625")]
    [InlineData(-8192, "Bad Asin Input:2")]
    public void Asin_beyond_one_raises_with_the_magnitude(long raw, string message)
    {
        // The message contains the formatted number, so the culture is fixed here too. The number
        // is the magnitude: raw -8192 is reported as 2, without its sign.
        using var _ = new CultureScope("");
        var error = Assert.Throws<ArithmeticException>(() => Fix64.Asin(R(raw)));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void A_tangent_whose_square_wraps_raises_from_the_square_root()
    {
        // Atan squares its argument; from about 741459 the square passes 64 bits.
        var error = Assert.Throws<ArithmeticException>(() => Fix64.Atan(R(3037017945)));
        Assert.Equal("sqrt error", error.Message);
        // 5 << 12 is 5.0, and dividing by it cancels the factor 5 in y, so the slope is raw
        // 3037017945 again. Its square is about 9.22348e18, just past the 64-bit limit of about
        // 9.22337e18.
        Assert.Throws<ArithmeticException>(() => Fix64.Atan2(R(3037017945L * 5), R(5 << 12)));
    }

    [Fact]
    public void A_negative_exponent_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Fix64.Pow(Fix64.One, -1));

    [Fact]
    public void Tan_where_the_cosine_is_zero_raises_division_by_zero()
    {
        // Cos adds raw 6435, and Sin of raw 200 falls on table entry 0.
        Fix64 angle = R(200 - 6435);
        // Adding 6435 gives raw 200, for which k is 0 and j is 22, too large to interpolate, so
        // the result is entry 0 itself. Checking this first shows that the exception below comes
        // from a zero cosine.
        Assert.Equal(0, Fix64.Cos(angle).RawValue);
        Assert.Throws<DivideByZeroException>(() => Fix64.Tan(angle));
    }

    [Theory]
    [InlineData(-5, -1)]
    [InlineData(0, 0)]
    [InlineData(7, 1)]
    public void Sign_is_minus_one_zero_or_one(long raw, int sign) => Assert.Equal(sign, Fix64.Sign(R(raw)));

    [Fact]
    public void Equality_hash_and_order_follow_the_raw()
    {
        Assert.True(R(7).Equals((object)R(7)));
        // A boxed long is unequal even when it matches the raw, because the type is compared as
        // well.
        Assert.False(R(7).Equals((object)7L));
        Assert.False(R(7).Equals(null));
        // The hash is the upper 32 bits XOR the lower 32 bits, here 1 ^ 5 = 4.
        Assert.Equal(1 ^ 5, R((1L << 32) | 5).GetHashCode());
        Assert.Equal(-1, R(-3).CompareTo(R(2)));
        Assert.Equal(0, R(2).CompareTo(R(2)));
        // The extremes rule out comparing by subtraction: long.MaxValue - long.MinValue wraps to
        // -1 and would reverse the order.
        Assert.Equal(1, R(long.MaxValue).CompareTo(R(long.MinValue)));
    }
}
