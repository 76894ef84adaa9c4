using Tessel.R9.Protocol;
using Xunit.Abstractions;

namespace Tessel.GameServer.Tests;

/// <summary>
/// What a match costs one client on the wire, counted from the simulation itself: every message the server would
/// send a joined client over a minute of play, encoded as it is sent. The payload bytes per second are written to the
/// test output; the transport adds its own headers and acknowledgements on top.
/// </summary>
public sealed class MatchTrafficTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(6, 6_000)]
    [InlineData(50, 20_000)]
    public void A_client_receives_a_bounded_number_of_bytes_per_second(int monsters, int budget)
    {
        var sim = new MatchSimulation(new MatchSettings { Seed = 9, Monsters = monsters });
        var buffer = new byte[MatchLimits.HeaderSize + MatchLimits.MaxBody];
        long join = MatchCodec.Encode(new Welcome { HeroId = 1, Team = 1, TickRate = 20 }, buffer);
        foreach (var spawn in sim.SpawnAll())
            join += MatchCodec.Encode(spawn, buffer);
        const int seconds = 60;
        long bytes = 0;
        long messages = 0;
        var deaths = 0;
        for (var i = 0; i < seconds * MatchSettings.TickRate; i++)
        {
            var snapshot = sim.Step();
            foreach (var e in sim.Events)
            {
                bytes += MatchCodec.Encode(e, buffer);
                messages++;
                deaths += e is Death ? 1 : 0;
            }

            if (snapshot.Entities.Count > 0)
            {
                bytes += MatchCodec.Encode(snapshot, buffer);
                messages++;
            }
        }

        var perSecond = bytes / (double)seconds;
        output.WriteLine($"{8 + monsters} characters: join {join} B, then {perSecond:0} B/s in {messages / (double)seconds:0.0} messages/s ({deaths} deaths in {seconds} s)");
        Assert.InRange(perSecond, 1, budget);
        Assert.True(deaths > 0);
    }
}
