using System.Numerics;

namespace Tessel.R9.Framework.Tests.core;

/// <summary>
/// The fixed-point rules worked out on unbounded integers and reduced to 64 bits only where the
/// rules wrap, independent of the production code's shifts and casts.
/// </summary>
internal static class RawReference
{
    private static readonly BigInteger Modulus = BigInteger.One << 64;
    private static readonly BigInteger Scale = 4096;

    public static long Wrap(BigInteger value)
    {
        BigInteger reduced = ((value % Modulus) + Modulus) % Modulus;
        if (reduced >= BigInteger.One << 63)
            reduced -= Modulus;
        return (long)reduced;
    }

    /// <summary>Division rounding toward minus infinity (the arithmetic right shift).</summary>
    public static BigInteger FloorDiv(BigInteger a, BigInteger b)
    {
        BigInteger q = BigInteger.DivRem(a, b, out BigInteger r);
        return r != 0 && (r.Sign < 0) != (b.Sign < 0) ? q - 1 : q;
    }

    public static long Add(long a, long b) => Wrap((BigInteger)a + b);

    public static long Sub(long a, long b) => Wrap((BigInteger)a - b);

    /// <summary>The product wraps to 64 bits first, then drops 12 bits rounding down.</summary>
    public static long Mul(long a, long b) => (long)FloorDiv(Wrap((BigInteger)a * b), Scale);

    /// <summary>The dividend is shifted up (wrapping), then divided truncating toward zero; the quotient wraps.</summary>
    public static long Div(long a, long b) => Wrap(BigInteger.Divide(Wrap((BigInteger)a * Scale), b));

    public static long Rem(long a, long b) => Wrap(BigInteger.Remainder(a, b));

    public static long FromInt(int n) => Wrap((BigInteger)n * Scale);

    /// <summary>× 4096 and truncated toward zero, for values whose result fits in 64 bits.</summary>
    public static long FromDouble(double value) => (long)new BigInteger(Math.Truncate(value * 4096.0));

    public static long ToLong(long raw) => (long)FloorDiv(raw, Scale);
}
