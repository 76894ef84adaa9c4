/*
 * Runs a real MatchServer and talks to it through RawPeer over the loopback address. Joined
 * connects a peer, sends its Join and pumps until the spawns are in, so tests that use it start
 * with a hero already assigned. A peer collects messages only while its Pump runs, which is why
 * conditions on received messages are waited for there. The server's Dropped and Foreign counters
 * show how it judged the messages that it did not carry out.
 */
using Tessel.R9.Protocol;

namespace Tessel.GameServer.Tests;

/// <summary>The match server over the real transport: joining, and every peer's message checked.</summary>
public sealed class MatchServerTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so hero ids and counters start
    /// afresh in each.
    /// </summary>
    private readonly MatchServer _server = new(new MatchServerOptions { Lifetime = TimeSpan.FromSeconds(60), Match = new MatchSettings { Monsters = 4 } });

    /// <summary>
    /// The shutdown test has already disposed the server when this runs, so MatchServer.Dispose has
    /// to bear a second call.
    /// </summary>
    public void Dispose() => _server.Dispose();

    private RawPeer Joined(string name)
    {
        var peer = new RawPeer(_server.Port);
        peer.Send(new Join { Name = name, Language = "en" });
        // Twelve is eight heroes plus the four monsters set in the options; change both together.
        Assert.True(peer.Pump(() => peer.Received.OfType<Spawn>().Count() == 12, Wait), "no welcome and spawns");
        return peer;
    }

    [Fact]
    public void A_peer_that_joins_gets_its_hero_and_team_then_every_character_and_ticks()
    {
        using var a = Joined("Ann");
        using var b = Joined("Bob");

        var welcomeA = a.Received.OfType<Welcome>().Single();
        var welcomeB = b.Received.OfType<Welcome>().Single();
        Assert.Equal((1u, 1), (welcomeA.HeroId, welcomeA.Team));
        Assert.Equal(2u, welcomeB.HeroId);
        Assert.Equal(20u, welcomeA.TickRate);
        // Ann joined first, so the spawns sent to Bob already carry her name.
        Assert.Contains(b.Received.OfType<Spawn>(), s => s.Entity.Id == 1 && s.Entity.Name == "Ann");
        Assert.True(a.Pump(() => a.Received.OfType<Snapshot>().Any(), Wait), "no snapshot");
    }

    /// <summary>
    /// The last two rows are well formed and fail only by who sends them or when. The over-long
    /// name can be built with ToPacket because the writer does not check bounds.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "shorter than a header", [1, 0] },
        { "an unknown kind", [99, 0, 0] },
        { "a length the packet does not hold", [(byte)MsgKind.Join, 10, 0, 1] },
        { "a length above the largest body", [(byte)MsgKind.Join, 0xFF, 0xFF] },
        { "a body that does not parse", [(byte)MsgKind.Join, 2, 0, 0x0A, 0x7F] },
        { "a name over its cap", MatchCodec.ToPacket(new Join { Name = new string('n', MatchLimits.MaxName + 1) }) },
        { "a server's message", MatchCodec.ToPacket(new Welcome { HeroId = 1, Team = 1, TickRate = 20 }) },
        { "a command before the join", MatchCodec.ToPacket(new Command { HeroId = 1, Stop = true }) },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_or_untimely_message_is_dropped_and_counted_and_the_peer_can_still_join(string what, byte[] packet)
    {
        using var peer = new RawPeer(_server.Port);
        peer.SendRaw(packet);
        // Both packets go reliably on the same channel, so the server handles the bad one first
        // and has counted it by the time the welcome arrives.
        peer.Send(new Join { Name = "late" });

        Assert.True(peer.Pump(() => peer.Received.OfType<Welcome>().Any(), Wait), what);
        Assert.Equal(1, _server.Dropped);
        Assert.Equal(1u, peer.Received.OfType<Welcome>().Single().HeroId);
    }

    [Fact]
    public void A_second_join_is_dropped_and_gives_no_second_hero()
    {
        using var peer = Joined("once");
        peer.Send(new Join { Name = "twice" });
        using var other = Joined("other");

        // Had the second join taken a hero, this peer would have been given 3.
        Assert.Equal(2u, other.Received.OfType<Welcome>().Single().HeroId);
        Assert.Equal(1, _server.Dropped);
    }

    [Fact]
    public void A_peer_commands_only_its_own_hero()
    {
        using var a = Joined("a");
        using var b = Joined("b");
        // b tries to walk a's hero away; a walks its own.
        b.Send(new Command { HeroId = 1, MoveTo = new Point { X = 5000, Z = 5000 } });
        a.Send(new Command { HeroId = 1, MoveTo = new Point { X = 3000, Z = 2400 } });
        Assert.True(a.Pump(() => _server.Foreign == 1 && a.Received.OfType<Snapshot>().SelectMany(s => s.Entities).Any(e => e.Id == 1), Wait));

        var last = a.Received.OfType<Snapshot>().SelectMany(s => s.Entities).Last(e => e.Id == 1);
        var start = a.Received.OfType<Spawn>().Single(s => s.Entity.Id == 1).Entity;
        // Towards (30, 24) from its spawn, not towards (50, 50).
        Assert.True(last.X > start.X);
        // Wire positions are in hundredths of a unit, so this allows one unit of drift in Z, while
        // the foreign target lies much further along that axis.
        Assert.True(last.Z < start.Z + 100);
        Assert.Equal(1, _server.Foreign);
        Assert.Equal(0, _server.Dropped);
    }

    [Fact]
    public async Task When_the_server_stops_its_peers_hear_the_match_end_and_are_disconnected()
    {
        using var peer = Joined("p");
        // The peer keeps reading while the server says goodbye, as a client does each frame.
        var stopping = Task.Run(_server.Dispose);

        Assert.True(peer.Pump(() => peer.Disconnected, Wait));
        // Awaiting the task also brings any exception from Dispose into the test.
        await stopping.WaitAsync(Wait);
        Assert.Contains(peer.Received.OfType<MatchEnd>(), m => m.Reason == "the server is shutting down");
    }
}
