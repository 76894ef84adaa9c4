namespace Tessel.GameServer;

/// <summary>The rules of one simulated match.</summary>
public sealed record MatchSettings
{
    public const int TickRate = 20;

    public ulong Seed { get; init; } = 1;

    /// <summary>Lane monsters, spread over the three lanes and both teams.</summary>
    public int Monsters { get; init; } = 6;

    /// <summary>Ticks a dead hero waits before it comes back at its team's spawn.</summary>
    public int HeroRespawnTicks { get; init; } = 5 * TickRate;

    public int MonsterRespawnTicks { get; init; } = 10 * TickRate;

    public void Validate()
    {
        if (Monsters is < 0 or > 200)
            throw new ArgumentOutOfRangeException(nameof(Monsters), Monsters, "a match has 0 to 200 monsters");
        if (HeroRespawnTicks is < 1 or > 10_000 || MonsterRespawnTicks is < 1 or > 10_000)
            throw new ArgumentOutOfRangeException(nameof(HeroRespawnTicks), "a respawn takes 1 to 10000 ticks");
    }
}
