using FsCheck;
using FsCheck.Fluent;

namespace Tessel.R9.Framework.Tests.core;

/// <summary>
/// Generators for the property tests: raw values of every magnitude (a random 64-bit pattern
/// shifted down by a random amount, so small and huge raws are equally common) plus the values
/// where wrapping and rounding turn.
/// </summary>
public static class CoreArbitraries
{
    private static readonly long[] SpecialRaws =
    [
        0, 1, -1, 4095, 4096, -4096, 4097, 6434, 6435, 12868, 25736, -25736,
        1L << 51, -(1L << 51), int.MaxValue, int.MinValue, long.MaxValue, long.MinValue,
    ];

    public static Gen<long> AnyLong =>
        Gen.Zip(Gen.Choose(int.MinValue, int.MaxValue), Gen.Choose(int.MinValue, int.MaxValue), (hi, lo) => ((long)hi << 32) | (uint)lo);

    public static Gen<long> Raw =>
        Gen.Frequency(
            (9, Gen.Zip(AnyLong, Gen.Choose(0, 63), (bits, shift) => bits >> shift)),
            (1, Gen.Elements(SpecialRaws)));

    public static Arbitrary<Fix64> Fix64() => Raw.Select(Tessel.R9.Framework.Fix64.FromRaw).ToArbitrary();

    /// <summary>Ints of every magnitude, not only the small ones of the default generator.</summary>
    public static Arbitrary<int> Int32() => Raw.Select(v => unchecked((int)v)).ToArbitrary();

    public static Arbitrary<uint> UInt32() => Raw.Select(v => unchecked((uint)v)).ToArbitrary();
}
