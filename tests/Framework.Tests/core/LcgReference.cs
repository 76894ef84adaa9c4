using System.Numerics;

namespace Tessel.R9.Framework.Tests.core;

/// <summary>The seeded generator's recurrence on unbounded integers, reduced to 64 bits by hand.</summary>
internal sealed class LcgReference(uint seed)
{
    private static readonly BigInteger Modulus = BigInteger.One << 64;
    private BigInteger _state = seed;

    public long Next()
    {
        _state = (_state * 1103515245 + 12345) % Modulus;
        return (long)((_state >> 16) % (BigInteger.One << 32));
    }
}
