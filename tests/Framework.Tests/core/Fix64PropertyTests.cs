/*
 * Checks fixed-point numbers, stored as a 64-bit raw count of 4096ths, on random inputs. The
 * arithmetic tests redo each operation on the raws with the helpers of RawReference and demand the
 * same raw back. The square root and the trigonometric functions are approximations, so they are
 * held to an error bound against Math, and the sine also to an exact stepwise copy at the end of
 * the class. Several tests first narrow the random raw to a range where the reference or the
 * function is usable.
 */
using System.Numerics;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using static Tessel.R9.Framework.Tests.core.RawReference;

namespace Tessel.R9.Framework.Tests.core;

/// <summary>The fixed-point arithmetic against unbounded-integer references of its raw rules.</summary>
[Properties(Arbitrary = [typeof(CoreArbitraries)], MaxTest = 500)]
public sealed class Fix64PropertyTests
{
    [Property]
    public void Sums_differences_and_negation_wrap_in_64_bits(Fix64 a, Fix64 b)
    {
        Assert.Equal(Add(a.RawValue, b.RawValue), (a + b).RawValue);
        Assert.Equal(Sub(a.RawValue, b.RawValue), (a - b).RawValue);
        // The negation is done on a BigInteger because the most negative raw has no positive
        // counterpart in 64 bits; wrapping turns it back into itself.
        Assert.Equal(Wrap(-(BigInteger)a.RawValue), (-a).RawValue);
    }

    /// <summary>
    /// The order matters. Raw 2^51 times one (4096) is 2^63, which wraps to -2^63 and then shifts
    /// down to -2^51; rounding before wrapping would give +2^51.
    /// </summary>
    [Property]
    public void Products_wrap_then_round_down(Fix64 a, Fix64 b) =>
        Assert.Equal(Mul(a.RawValue, b.RawValue), (a * b).RawValue);

    [Property]
    public void Quotients_and_remainders_truncate_toward_zero(Fix64 a, Fix64 b)
    {
        if (b.RawValue == 0)
        {
            Assert.Throws<DivideByZeroException>(() => a / b);
            Assert.Throws<DivideByZeroException>(() => a % b);
            return;
        }
        Assert.Equal(Div(a.RawValue, b.RawValue), (a / b).RawValue);
        Assert.Equal(Rem(a.RawValue, b.RawValue), (a % b).RawValue);
    }

    [Property]
    public void Int_operands_are_shifted_up_first(Fix64 a, int n)
    {
        long x = a.RawValue;
        // The shift cannot overflow, since an int times 4096 stays within 2^43 in magnitude. The
        // products below can still wrap, because the shifted operand is what gets multiplied.
        long m = FromInt(n);
        Assert.Equal(Add(x, m), (a + n).RawValue);
        Assert.Equal(Add(m, x), (n + a).RawValue);
        Assert.Equal(Sub(x, m), (a - n).RawValue);
        Assert.Equal(Sub(m, x), (n - a).RawValue);
        Assert.Equal(Mul(x, m), (a * n).RawValue);
        Assert.Equal(Mul(m, x), (n * a).RawValue);
        if (n != 0)
            Assert.Equal(Div(x, m), (a / n).RawValue);
        if (x != 0)
            Assert.Equal(Div(m, x), (n / a).RawValue);
        Assert.Equal(x > m, a > n);
        Assert.Equal(x < m, a < n);
    }

    [Property]
    public void Float_and_double_operands_are_truncated_to_raws_first(Fix64 a, Fix64 source)
    {
        // Values with fractions that are not whole raws, small enough that × 4096 fits in 64 bits.
        double d = source.RawValue % (1L << 40) / 3000.0;
        // A float keeps 24 significant bits, so f can differ from d by several whole units. Each
        // therefore needs its own expected raw.
        float f = (float)d;
        long x = a.RawValue;
        long tf = FromDouble(f);
        long td = FromDouble(d);

        Assert.Equal(tf, ((Fix64)f).RawValue);
        Assert.Equal(td, ((Fix64)d).RawValue);
        Assert.Equal(Add(x, tf), (a + f).RawValue);
        Assert.Equal(Sub(tf, x), (f - a).RawValue);
        Assert.Equal(Mul(x, tf), (a * f).RawValue);
        Assert.Equal(Mul(td, x), (d * a).RawValue);
        Assert.Equal(Add(td, x), (d + a).RawValue);
        Assert.Equal(Sub(x, td), (a - d).RawValue);
        // The smallest nonzero d is 1/3000, and 4096/3000 truncates to raw 1, so tf is 0 only when
        // d itself is 0.
        if (tf != 0)
            Assert.Equal(Div(x, tf), (a / f).RawValue);
        if (x != 0)
            Assert.Equal(Div(td, x), (d / a).RawValue);
        // The comparison sees the truncated operand. With f = 1/3000 and a at raw 1, a is the
        // smaller real number, yet both sides are raw 1 and neither test is true.
        Assert.Equal(x > tf, a > f);
        Assert.Equal(x < tf, a < f);
    }

    [Property]
    public void Shifts_are_arithmetic(Fix64 a, byte amount)
    {
        // C# uses only the low six bits of the shift count for a long, while BigInteger uses the
        // whole count, so the amount is reduced to 0..63 for both.
        int n = amount % 64;
        Assert.Equal((long)FloorDiv(a.RawValue, BigInteger.One << n), (a >> n).RawValue);
        Assert.Equal(Wrap((BigInteger)a.RawValue << n), (a << n).RawValue);
    }

    [Property]
    public void Whole_parts_round_down_and_decimals_are_exact(Fix64 a)
    {
        decimal exact = (decimal)a;
        Assert.Equal(a.RawValue, exact * 4096m);
        Assert.Equal(ToLong(a.RawValue), (long)a);
        Assert.Equal(decimal.Floor(exact) * 4096m, Fix64.Floor(a).RawValue);
        // Above this bound the next whole number can be raw 2^63, which a long cannot hold.
        if (a.RawValue <= long.MaxValue - 4096)
            Assert.Equal(decimal.Ceiling(exact) * 4096m, Fix64.Ceiling(a).RawValue);
    }

    [Property]
    public void Square_roots_are_within_one_raw_of_the_exact_floor(Fix64 source)
    {
        // Up to raw 2^38 the automatic step count converges; beyond, the system accepts the error.
        long raw = (long)((ulong)source.RawValue % (1UL << 38)) + 1;
        // The argument lies in 1..2^38: the ulong cast keeps a negative source from giving a
        // negative remainder, and the added 1 excludes zero.
        long root = Fix64.Sqrt(Fix64.FromRaw(raw)).RawValue;
        // The root of a raw is sqrt(raw × 4096), as the scale must appear once in the result: raw
        // 16384 (4.0) gives 8192 (2.0). The product is at most 2^50, which a double holds exactly.
        long exact = (long)Math.Floor(Math.Sqrt((double)raw * 4096));
        Assert.InRange(root - exact, -1, 1);
    }

    [Property]
    public void Sine_matches_the_stepwise_definition(Fix64 angle)
    {
        // The stepwise reference adds 2π in a loop, so keep it to angles it can reach quickly.
        long raw = angle.RawValue % (1L << 24);
        Assert.Equal(SineReference(raw), Fix64.Sin(Fix64.FromRaw(raw)).RawValue);
    }

    [Property]
    public void Sine_stays_within_its_known_error_of_the_true_sine(Fix64 angle)
    {
        long raw = angle.RawValue;
        // A C# remainder takes the sign of the dividend, so one turn is added and the remainder
        // taken again: -100 becomes 25636.
        long reduced = (long)(((BigInteger)raw % 25736 + 25736) % 25736);
        if (raw > 0 && reduced == 0)
            reduced = 25736;
        double error = Math.Abs((double)Fix64.Sin(angle) - Math.Sin(reduced / 4096.0));
        // The coarse degree step leaves up to 0.1115 (at raw 26555), the same on every peer.
        Assert.True(error <= 0.112, $"error {error} at raw {raw}");
    }

    [Property]
    public void Atan2_is_odd_in_y_and_close_to_the_true_angle(Fix64 y, Fix64 x)
    {
        long yr = y.RawValue % (1L << 24);
        long xr = x.RawValue % (1L << 24);
        // Far steeper than this (a tangent near 741459) the square inside Atan wraps and Atan2
        // raises the square root's error (see Fix64Tests); keep to ordinary slopes.
        // A tangent that truncates to 0 gives Asin(0), which is raw 1 for either sign.
        if (xr == 0)
            return;
        // This is the slope as a raw, so the limit of 1 << 20 below means a tangent of 256. The
        // shift is safe from overflow because yr is below 2^24 in magnitude.
        long tangent = Math.Abs((yr << 12) / xr);
        if (tangent == 0 || tangent > 1 << 20)
            return;
        Fix64 up = Fix64.Atan2(Fix64.FromRaw(yr), Fix64.FromRaw(xr));
        Fix64 down = Fix64.Atan2(Fix64.FromRaw(-yr), Fix64.FromRaw(xr));
        Assert.Equal(-up.RawValue, down.RawValue);

        // The raws go in unscaled, since the factor 4096 is common to both and cancels in the
        // ratio.
        double error = Math.Abs((double)up - Math.Atan2(yr, xr));
        Assert.True(error <= 0.025, $"error {error} at ({yr}, {xr})");
    }

    [Fact]
    public void Asin_is_odd_and_close_to_the_true_arc_sine_over_its_whole_domain()
    {
        for (long a = 0; a <= 4096; a++)
        {
            Fix64 up = Fix64.Asin(Fix64.FromRaw(a));
            // Zero is left out because Asin(0) is raw 1, and no value equal to its own negation
            // could pass.
            if (a > 0)
                Assert.Equal(-up.RawValue, Fix64.Asin(Fix64.FromRaw(-a)).RawValue);
            double error = Math.Abs((double)up - Math.Asin(a / 4096.0));
            Assert.True(error < 0.01, $"error {error} at raw {a}");
        }
    }

    /// <summary>The sine written straight from its definition, with plain division in place of masks and shifts.</summary>
    private static long SineReference(long raw)
    {
        int[] table = Fix64.SIN_TABLE;
        long r = raw;
        while (r < 0)
            r += 25736;
        // Exactly one turn is kept, not reduced to 0: raw 25736 then gives k = 355 and the result
        // -table[5], which is -357.
        if (r > 25736)
            r %= 25736;

        // The divisions run left to right and each one truncates, so regrouping them changes
        // results. For raw 4300, 43000 / 4096 is 10, and 40960 / 714 gives k = 57.
        long k = r * 10 / 4096 * 4096 / 714;
        long j = r is 0 or 6434 or 12868 or 19302 or 25736 ? 0 : (r * 100 / 4096 * 4096 / 714) - (k * 10 / 4096);

        long Lookup(long i)
        {
            // Interpolation is reached only for r from 41 to 81, where j is 5; at 82 j is already
            // 11. For raw 60, k is 0 and the result is 71 × 4096 / 10 × 5 / 4096, which truncates
            // to 35. The limit of 89 keeps i + 1 inside the table.
            if (j > 0 && j <= 9 && i <= 89)
                return table[i] + ((table[i + 1] - table[i]) * 4096 / 10 * j / 4096);
            return table[i];
        }

        // The table covers only 0 to 90, so the other quarters are folded onto it by mirroring,
        // with a minus sign in the lower half. Raw 12868 gives k = 177 and so reads entry 3.
        if (k <= 90)
            return Lookup(k);
        if (k <= 180)
            return Lookup(180 - k);
        if (k <= 270)
            return -Lookup(k - 180);
        return -Lookup(360 - k);
    }
}
