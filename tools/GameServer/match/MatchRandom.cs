namespace Tessel.GameServer;

/// <summary>
/// The simulation's own seeded generator (xorshift64*): the same seed gives the same numbers on every runtime, which
/// the library's generator does not promise.
/// </summary>
public sealed class MatchRandom
{
    private ulong _state;

    public MatchRandom(ulong seed)
    {
        // A zero state would stay zero for ever.
        _state = seed ^ 0x9E3779B97F4A7C15UL;
        if (_state == 0)
            _state = 0x2545F4914F6CDD1DUL;
    }

    public ulong NextUInt64()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>A whole number from 0 up to but not including <paramref name="max"/>.</summary>
    public int Next(int max) => max <= 0 ? 0 : (int)(NextUInt64() % (ulong)max);

    /// <summary>True with the given chance (0 to 1).</summary>
    public bool Chance(double p) => (NextUInt64() >> 11) * (1.0 / (1UL << 53)) < p;
}
