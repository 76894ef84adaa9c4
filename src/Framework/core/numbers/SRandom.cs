using System.Globalization;

namespace Tessel.R9.Framework;

/// <summary>
/// The deterministic random generator of the game logic: a linear congruential generator with
/// one process-wide seed. Peers that set the same seed and draw in the same order get the same
/// numbers, so every draw is part of the shared simulation.
/// </summary>
/// <remarks>
/// The state is static and shared by every instance; the instance operations exist only in
/// form. The seed is one unguarded value meant for the game logic's main thread: draws from
/// several threads at once lose or repeat states.
/// <para>
/// Equal bounds, a bound of 0 for <c>Next(max)</c> and a fixed-point span whose low 32 bits are
/// zero have no remainder to take: the draw still happens (the seed advances) and the result is
/// the lower bound (0 for <c>Next(max)</c>).
/// </para>
/// </remarks>
public sealed class SRandom
{
    private const ulong Multiplier = 1103515245;
    private const ulong Increment = 12345;
    private const string BoundsMessage = "'{0}' cannot be greater than {1}.";

    private static ulong s_randSeed = 1;

    /// <summary>How many times the int form of <see cref="Range(int, int)"/> was called, failed calls included.</summary>
    public static int Count { get; private set; }

    public static void SetRandomSeed(uint seed) => s_randSeed = seed;

    /// <summary>Advances the seed and returns bits 16 to 47 of the new state.</summary>
    public uint Next()
    {
        s_randSeed = unchecked(s_randSeed * Multiplier + Increment);
        return (uint)(s_randSeed >> 16);
    }

    public uint Next(uint max)
    {
        uint draw = Next();
        return max == 0 ? 0 : draw % max;
    }

    public int Next(int max)
    {
        long draw = Next();
        return max == 0 ? 0 : (int)(draw % max);
    }

    /// <summary>A draw from <paramref name="min"/> up to but excluding <paramref name="max"/>.</summary>
    public uint Range(uint min, uint max)
    {
        if (max < min)
            throw BoundsError("minValue", min, max);
        uint span = max - min;
        uint draw = Next();
        return span == 0 ? min : unchecked(min + draw % span);
    }

    /// <summary>A draw from <paramref name="min"/> up to but excluding <paramref name="max"/> (for spans below 2^31).</summary>
    public int Range(int min, int max)
    {
        Count++;
        if (max < min)
            throw BoundsError("min", min, max);
        int span = unchecked(max - min);
        long draw = Next();
        return span == 0 ? min : unchecked(min + (int)(draw % span));
    }

    /// <summary>
    /// A raw from <paramref name="min"/> up to but excluding <paramref name="max"/>. A span of
    /// 2^32 raw or more is cut to its low 32 bits first, as every peer does.
    /// </summary>
    public Fix64 Range(Fix64 min, Fix64 max)
    {
        if (min > max)
            throw BoundsError("min", min, max);
        uint span = unchecked((uint)(max.RawValue - min.RawValue));
        uint draw = Next();
        return span == 0 ? min : Fix64.FromRaw(unchecked(min.RawValue + draw % span));
    }

    /// <summary>Back to the state of a fresh start (seed 1, no counted calls), for tests.</summary>
    internal static void Reset()
    {
        s_randSeed = 1;
        Count = 0;
    }

    private static ArgumentOutOfRangeException BoundsError(string parameter, object min, object max) =>
        new(parameter, string.Format(CultureInfo.CurrentCulture, BoundsMessage, min, max));
}
