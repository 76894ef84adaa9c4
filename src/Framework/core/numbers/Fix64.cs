using System.Globalization;

namespace Tessel.R9.Framework;

/// <summary>
/// The deterministic number of the game logic: a signed 64-bit raw value read as a binary
/// fraction with 12 fraction bits (the number is raw / 4096). All arithmetic is integer
/// arithmetic on the raw values, so the game server and every client compute bit-identical
/// results from the same inputs.
/// </summary>
/// <remarks>
/// Sums, products and shifts wrap around in 64 bits without checks; <c>&gt;&gt;</c> is the
/// arithmetic shift (it rounds toward minus infinity) and integer <c>/</c> and <c>%</c> truncate
/// toward zero. Several constants and the sine below are deliberately not the mathematically
/// best values: they are the values every peer uses, and changing any of them would make this
/// client disagree with the server. Do not "correct" them.
/// <para>
/// A zero divisor (<c>/</c>, <c>%</c>, <see cref="Tan"/> where the cosine is zero) raises
/// <see cref="DivideByZeroException"/>. The one quotient that does not fit in 64 bits (the most
/// negative raw divided by raw -1) wraps like every other result instead of raising.
/// </para>
/// </remarks>
public readonly struct Fix64 : IEquatable<Fix64>, IComparable<Fix64>
{
    public const int FRACTIONAL_PLACES = 12;
    public const long ONE = 1L << FRACTIONAL_PLACES;
    public const long Pi = 12868;
    public const long PiTimes2 = 25736;

    private const long FractionMask = ONE - 1;
    private const float FloatOne = ONE;
    private const double DoubleOne = ONE;
    private const float FloatPrecision = 0.000244140625f;
    private const double DoublePrecision = 0.000244140625;

    // The static values are initialised in this order; the later ones are computed from the
    // earlier ones with the operators below.

    /// <summary>The decimal value of raw 1.</summary>
    public static readonly decimal Precision = 0.000244140625m;

    public static readonly Fix64 One = new(ONE);
    public static readonly Fix64 Zero = new(0L);
    public static readonly Fix64 PI = new(Pi);
    public static readonly Fix64 PITimes2 = new(PiTimes2);

    /// <summary>Raw 72 (0.017578), as every peer holds it; 12868 / 180 would give 71.</summary>
    public static readonly Fix64 PIOver180 = new(72L);

    /// <summary>
    /// Raw 292818 (71.489), not 57.2958: it is formed from the raw of pi taken as a plain number
    /// (12868.0 × 2 / 360). Every peer holds this value.
    /// </summary>
    public static readonly Fix64 Rad2Deg = (float)Pi * new Fix64(2) / 360;

    /// <summary>Raw 57 (0.013916), not 0.017453: 360 divided by the same product as <see cref="Rad2Deg"/>.</summary>
    public static readonly Fix64 Deg2Rad = 360 / ((float)Pi * new Fix64(2));

    /// <summary>
    /// sin(d°) × 4096 for the whole degrees 0 to 90, as every peer holds them. Nine entries are
    /// one above the floor of the exact product (entry 5 is 357, entry 16 is 1128); they stay.
    /// </summary>
    public static readonly int[] SIN_TABLE =
    [
        0, 71, 142, 214, 285, 357, 428, 499, 570, 641,
        711, 781, 851, 921, 990, 1060, 1128, 1197, 1265, 1333,
        1400, 1468, 1534, 1600, 1665, 1730, 1795, 1859, 1922, 1985,
        2048, 2109, 2170, 2230, 2290, 2349, 2407, 2464, 2521, 2577,
        2632, 2686, 2740, 2793, 2845, 2896, 2946, 2995, 3043, 3091,
        3137, 3183, 3227, 3271, 3313, 3355, 3395, 3434, 3473, 3510,
        3547, 3582, 3616, 3649, 3681, 3712, 3741, 3770, 3797, 3823,
        3849, 3872, 3895, 3917, 3937, 3956, 3974, 3991, 4006, 4020,
        4033, 4045, 4056, 4065, 4073, 4080, 4086, 4090, 4093, 4095,
        4096,
    ];

    /// <summary>The stored raw value; the represented number is raw / 4096.</summary>
    public long RawValue { get; }

    public Fix64(long rawValue) => RawValue = rawValue;

    public Fix64(int value) => RawValue = (long)value << FRACTIONAL_PLACES;

    public static Fix64 FromRaw(long rawValue) => new(rawValue);

    // ---- conversions -------------------------------------------------------------------

    public static explicit operator Fix64(long value) => new(value << FRACTIONAL_PLACES);

    // Truncates toward zero; a value beyond the 64-bit range saturates (and NaN gives 0), which
    // is the platform's defined float-to-integer conversion.
    public static explicit operator Fix64(float value) => new(FromFloat(value));

    public static explicit operator Fix64(double value) => new(FromDouble(value));

    /// <summary>Truncates toward zero; a value beyond the 64-bit range raises <see cref="OverflowException"/>.</summary>
    public static explicit operator Fix64(decimal value) => new((long)(value * ONE));

    /// <summary>The whole part, rounded toward minus infinity (raw -1 gives -1).</summary>
    public static explicit operator long(Fix64 value) => value.RawValue >> FRACTIONAL_PLACES;

    /// <summary>Goes through the float value and truncates toward zero (raw -1 gives 0).</summary>
    public static explicit operator int(Fix64 value) => (int)(float)value;

    public static explicit operator float(Fix64 value) => value.RawValue * FloatPrecision;

    public static explicit operator double(Fix64 value) => value.RawValue * DoublePrecision;

    /// <summary>Exact: every raw value has a finite decimal expansion that fits a decimal.</summary>
    public static explicit operator decimal(Fix64 value) => (decimal)value.RawValue / ONE;

    /// <summary>The exact decimal value in the current culture's number text.</summary>
    public override string ToString() => ((decimal)this).ToString(CultureInfo.CurrentCulture);

    /// <summary>
    /// The float value rounded to <paramref name="round"/> decimal places (midpoints to even) and
    /// written in the current culture's number text. <paramref name="round"/> must be 0 to 15.
    /// </summary>
    public string ToStringRound(int round)
    {
        double rounded = Math.Round((double)(float)this, round, MidpointRounding.ToEven);
        return ((float)rounded).ToString(CultureInfo.CurrentCulture);
    }

    // ---- arithmetic on raws ------------------------------------------------------------

    public static Fix64 operator +(Fix64 a, Fix64 b) => new(unchecked(a.RawValue + b.RawValue));

    public static Fix64 operator -(Fix64 a, Fix64 b) => new(unchecked(a.RawValue - b.RawValue));

    public static Fix64 operator *(Fix64 a, Fix64 b) => new(unchecked(a.RawValue * b.RawValue) >> FRACTIONAL_PLACES);

    public static Fix64 operator /(Fix64 a, Fix64 b) => new(Quotient(a.RawValue << FRACTIONAL_PLACES, b.RawValue));

    public static Fix64 operator %(Fix64 a, Fix64 b) => new(Remainder(a.RawValue, b.RawValue));

    public static Fix64 operator -(Fix64 a) => new(unchecked(-a.RawValue));

    public static Fix64 operator >>(Fix64 a, int n) => new(a.RawValue >> n);

    public static Fix64 operator <<(Fix64 a, int n) => new(a.RawValue << n);

    // Mixed forms convert the other operand first (int: shifted left 12; float and double:
    // × 4096 truncated), then apply the rule above. The result can therefore differ from doing
    // the arithmetic in floating point; peers rely on exactly this.

    public static Fix64 operator +(Fix64 a, int b) => a + FromInt(b);
    public static Fix64 operator +(int a, Fix64 b) => FromInt(a) + b;
    public static Fix64 operator +(Fix64 a, float b) => a + new Fix64(FromFloat(b));
    public static Fix64 operator +(float a, Fix64 b) => new Fix64(FromFloat(a)) + b;
    public static Fix64 operator +(Fix64 a, double b) => a + new Fix64(FromDouble(b));
    public static Fix64 operator +(double a, Fix64 b) => new Fix64(FromDouble(a)) + b;

    public static Fix64 operator -(Fix64 a, int b) => a - FromInt(b);
    public static Fix64 operator -(int a, Fix64 b) => FromInt(a) - b;
    public static Fix64 operator -(Fix64 a, float b) => a - new Fix64(FromFloat(b));
    public static Fix64 operator -(float a, Fix64 b) => new Fix64(FromFloat(a)) - b;
    public static Fix64 operator -(Fix64 a, double b) => a - new Fix64(FromDouble(b));
    public static Fix64 operator -(double a, Fix64 b) => new Fix64(FromDouble(a)) - b;

    // Fix64 × int keeps only the low 52 bits of a × n (the int is shifted up first).
    public static Fix64 operator *(Fix64 a, int b) => a * FromInt(b);
    public static Fix64 operator *(int a, Fix64 b) => FromInt(a) * b;
    public static Fix64 operator *(Fix64 a, float b) => a * new Fix64(FromFloat(b));
    public static Fix64 operator *(float a, Fix64 b) => new Fix64(FromFloat(a)) * b;
    public static Fix64 operator *(Fix64 a, double b) => a * new Fix64(FromDouble(b));
    public static Fix64 operator *(double a, Fix64 b) => new Fix64(FromDouble(a)) * b;

    public static Fix64 operator /(Fix64 a, int b) => a / FromInt(b);
    public static Fix64 operator /(int a, Fix64 b) => FromInt(a) / b;
    public static Fix64 operator /(Fix64 a, float b) => a / new Fix64(FromFloat(b));
    public static Fix64 operator /(float a, Fix64 b) => new Fix64(FromFloat(a)) / b;
    public static Fix64 operator /(Fix64 a, double b) => a / new Fix64(FromDouble(b));
    public static Fix64 operator /(double a, Fix64 b) => new Fix64(FromDouble(a)) / b;

    // ---- comparisons -------------------------------------------------------------------

    public static bool operator ==(Fix64 a, Fix64 b) => a.RawValue == b.RawValue;
    public static bool operator !=(Fix64 a, Fix64 b) => a.RawValue != b.RawValue;
    public static bool operator <(Fix64 a, Fix64 b) => a.RawValue < b.RawValue;
    public static bool operator >(Fix64 a, Fix64 b) => a.RawValue > b.RawValue;
    public static bool operator <=(Fix64 a, Fix64 b) => a.RawValue <= b.RawValue;
    public static bool operator >=(Fix64 a, Fix64 b) => a.RawValue >= b.RawValue;

    public static bool operator <(Fix64 a, int b) => a < FromInt(b);
    public static bool operator >(Fix64 a, int b) => a > FromInt(b);
    public static bool operator <(Fix64 a, float b) => a.RawValue < FromFloat(b);
    public static bool operator >(Fix64 a, float b) => a.RawValue > FromFloat(b);

    public bool Equals(Fix64 other) => RawValue == other.RawValue;

    public override bool Equals(object? obj) => obj is Fix64 other && RawValue == other.RawValue;

    /// <summary>The 64-bit integer hash of the raw (low 32 bits XOR high 32 bits).</summary>
    public override int GetHashCode() => RawValue.GetHashCode();

    public int CompareTo(Fix64 other) => RawValue.CompareTo(other.RawValue);

    // ---- functions ---------------------------------------------------------------------

    public static int Sign(Fix64 value) => Math.Sign(value.RawValue);

    /// <summary>The raw magnitude; the most negative raw has none and stays as it is.</summary>
    public static Fix64 Abs(Fix64 value) => value.RawValue < 0 ? new Fix64(unchecked(-value.RawValue)) : value;

    public static Fix64 Floor(Fix64 value) => new(value.RawValue & ~FractionMask);

    public static Fix64 Ceiling(Fix64 value) => (value.RawValue & FractionMask) == 0 ? value : Floor(value) + One;

    /// <summary>
    /// x to the whole power y by repeated halving of the exponent; each product is the
    /// <see cref="Fix64"/> product, so the rounding is the same on every peer. y = 0 gives
    /// <see cref="One"/>; a negative y raises <see cref="ArgumentOutOfRangeException"/>.
    /// </summary>
    public static Fix64 Pow(Fix64 x, int y)
    {
        if (y < 0)
            throw new ArgumentOutOfRangeException(nameof(y), y, "The exponent must not be negative.");
        if (y == 0)
            return One;
        if (y == 1)
            return x;
        Fix64 half = Pow(x, y / 2);
        return (y & 1) == 0 ? half * half : half * x * half;
    }

    /// <summary>
    /// Square root by <paramref name="numberIterations"/> steps of Newton's method on raws, from
    /// the start (1 + f) / 2. Raises "sqrt error" for a negative f and "Overflow" when the
    /// iteration overflows.
    /// </summary>
    public static Fix64 Sqrt(Fix64 f, int numberIterations)
    {
        long value = f.RawValue;
        if (value < 0)
            throw new ArithmeticException("sqrt error");
        if (value == 0)
            return Zero;

        long sum = unchecked(ONE + value);
        long x = sum >> 1;
        long scaled = value << FRACTIONAL_PLACES;
        for (int i = 0; i < numberIterations; i++)
        {
            // Only a wrapped (overflowed) iteration can reach 0; report it as the overflow it is
            // rather than as a division by zero.
            if (x == 0)
                throw new ArithmeticException("Overflow");
            sum = unchecked(Quotient(scaled, x) + x);
            x = sum >> 1;
        }
        if (sum < 0)
            throw new ArithmeticException("Overflow");
        return new Fix64(x);
    }

    /// <summary>Square root with a step count by size: 16 above 1000, 12 above 100, else 8.</summary>
    public static Fix64 Sqrt(Fix64 f)
    {
        long value = f.RawValue;
        int steps = value > 1000 * ONE ? 16 : value > 100 * ONE ? 12 : 8;
        return Sqrt(f, steps);
    }

    /// <summary>
    /// Sine of an angle in radians, from the whole-degree table. The degree index advances in
    /// steps of about 5.7 degrees (one tenth of a radian): the angle is scaled by 10 and cut to
    /// whole numbers before it is turned into degrees. That coarse step is what every peer
    /// computes; it is not a fault to fix here.
    /// </summary>
    public static Fix64 Sin(Fix64 i)
    {
        long r = i.RawValue;
        // Same result as adding 2π until the angle is not negative, without looping.
        if (r < 0)
        {
            r %= PiTimes2;
            if (r < 0)
                r += PiTimes2;
        }
        if (r > PiTimes2)
            r %= PiTimes2;

        long k = ((r * 10) & ~FractionMask) / 714;
        long j = r is 0 or 6434 or 12868 or 19302 or PiTimes2
            ? 0
            : (((r * 100) & ~FractionMask) / 714) - ((k * 10) >> FRACTIONAL_PLACES);

        long raw = k switch
        {
            <= 90 => SinLookup(k, j),
            <= 180 => SinLookup(180 - k, j),
            <= 270 => -SinLookup(k - 180, j),
            _ => -SinLookup(360 - k, j),
        };
        return new Fix64(raw);
    }

    /// <summary>Sine of the angle plus raw 6435 (one more than the raw of π/2, as every peer adds).</summary>
    public static Fix64 Cos(Fix64 i) => Sin(new Fix64(unchecked(i.RawValue + 6435)));

    public static Fix64 Tan(Fix64 i) => new(Quotient(Sin(i).RawValue << FRACTIONAL_PLACES, Cos(i).RawValue));

    /// <summary>Arc sine by a cubic approximation; |F| above 1 raises "Bad Asin Input:" with the magnitude.</summary>
    public static Fix64 Asin(Fix64 F)
    {
        long a = Abs(F).RawValue;
        if (a > ONE)
            throw new ArithmeticException("Bad Asin Input:" + (a * DoublePrecision).ToString(CultureInfo.CurrentCulture));

        // Each term is shifted on its own, so the truncations add up the same way on every peer.
        long p = 6433
            - (unchecked(a * 146) >> FRACTIONAL_PLACES)
            + (unchecked(a * 35) >> FRACTIONAL_PLACES)
            + (unchecked(a * 346) >> FRACTIONAL_PLACES)
            - (unchecked(a * 877) >> FRACTIONAL_PLACES);
        long s = Sqrt(new Fix64(unchecked(ONE - a))).RawValue;

        // 6434 is PI halved by the Fix64 division ((12868 << 12) / 8192).
        long result = 6434 - (unchecked(s * p) >> FRACTIONAL_PLACES);
        return new Fix64(F.RawValue < 0 ? -result : result);
    }

    public static Fix64 Atan(Fix64 F) => Asin(F / Sqrt(One + F * F));

    /// <summary>The angle of the point (F2, F1): F1 is the y value, F2 the x value.</summary>
    public static Fix64 Atan2(Fix64 F1, Fix64 F2)
    {
        long y = F1.RawValue;
        long x = F2.RawValue;
        if (x == 0)
        {
            // PI / 2 by the Fix64 division truncates to 6434.
            return y switch
            {
                0 => Zero,
                > 0 => new Fix64(6434L),
                _ => new Fix64(-6434L),
            };
        }

        Fix64 q = F1 / F2;
        if (x > 0)
            return Atan(q);
        return y >= 0 ? PI - Atan(Abs(q)) : Atan(Abs(q)) - PI;
    }

    // ---- helpers -----------------------------------------------------------------------

    private static Fix64 FromInt(int value) => new((long)value << FRACTIONAL_PLACES);

    private static long FromFloat(float value) => (long)(value * FloatOne);

    private static long FromDouble(double value) => (long)(value * DoubleOne);

    // Integer division truncating toward zero; the most negative dividend over -1 wraps to
    // itself, as every other overflowing result here wraps.
    private static long Quotient(long dividend, long divisor) =>
        divisor == -1 ? unchecked(-dividend) : dividend / divisor;

    private static long Remainder(long dividend, long divisor) =>
        divisor == -1 ? 0 : dividend % divisor;

    private static long SinLookup(long i, long j)
    {
        int[] table = SIN_TABLE;
        long low = table[i];
        if (j > 0 && j <= 9 && i <= 89)
        {
            long step = ((table[i + 1] - low) << FRACTIONAL_PLACES) / 10;
            return low + ((step * j) >> FRACTIONAL_PLACES);
        }
        return low;
    }
}
