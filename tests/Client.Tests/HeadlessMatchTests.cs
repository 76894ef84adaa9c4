/*
 * Each test runs the client as a separate process and judges it by the last "headless summary:"
 * line it prints, which Summary turns into names and values. Two tests play against a MatchServer
 * hosted in the test process. The server is made first because Play passes its port, and Play
 * blocks until the client exits, so whatever must happen mid-match runs on another task.
 */
using System.Text.RegularExpressions;
using Tessel.GameServer;

namespace Tessel.R9.Client.Tests;

/// <summary>
/// The client program without a window playing the sample match against the match server, its hero played by the
/// game logic's bot: the match goes on, and a server that stops sends the player back to the lobby with a message.
/// The server ticks five times faster than the match's own pace, so a short run holds fights, deaths and returns.
/// </summary>
[Collection(HeadlessMatchCollection.Name)]
public sealed class HeadlessMatchTests : IDisposable
{
    private static readonly TimeSpan FastTick = TimeSpan.FromMilliseconds(10);
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-headless-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Keeps the client's data and cache in the test's own folder, which Dispose deletes, so no run
    /// starts from what another left.
    /// </summary>
    private Dictionary<string, string> Environment => new()
    {
        ["TESSEL_DATA_PATH"] = Path.Combine(_folder, "data"),
        ["TESSEL_CACHE_PATH"] = Path.Combine(_folder, "cache"),
    };

    /// <summary>
    /// At 10 ms a tick, 60 ticks bring a dead hero back after about 0.6 s, so returns fit into a
    /// short run.
    /// </summary>
    private static MatchServer Server(TimeSpan lifetime) => new(new MatchServerOptions
    {
        TickInterval = FastTick,
        Lifetime = lifetime,
        Match = new MatchSettings { Seed = 4, HeroRespawnTicks = 60 },
    });

    private ClientProcess.Result Play(MatchServer server, int frames) =>
        ClientProcess.Run(["--headless", "--frames", frames.ToString(), "--seed", "1", "--game-server", $"127.0.0.1:{server.Port}"], display: "", TimeSpan.FromSeconds(90), Environment);

    /// <summary>
    /// For joins=1 message="The match is over" this gives 1 and the message without its quotes. The
    /// quoted form is tried first, since \S+ alone would cut a message at its first space. A name
    /// that appears twice makes ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string> Summary(ClientProcess.Result result)
    {
        var line = result.Output.Split('\n').LastOrDefault(l => l.StartsWith("headless summary:", StringComparison.Ordinal))
            ?? throw new Xunit.Sdk.XunitException("no summary in:\n" + result.Output + result.Error);
        return Regex.Matches(line, "([a-z-]+)=(\"[^\"]*\"|\\S+)").ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value.Trim('"'));
    }

    [Fact]
    public void A_short_headless_match_goes_on_the_hero_moves_and_there_are_hits_deaths_and_returns()
    {
        using var server = Server(TimeSpan.FromSeconds(60));
        var result = Play(server, 1000);

        Assert.Equal(0, result.ExitCode);
        var s = Summary(result);
        Assert.Equal("match", s["screen"]);
        Assert.Equal("1", s["joins"]);
        Assert.True(int.Parse(s["player-moves"]) > 0, result.Output);
        Assert.True(int.Parse(s["commands"]) > 0, result.Output);
        Assert.True(int.Parse(s["hits"]) > 0, result.Output);
        Assert.True(int.Parse(s["deaths"]) > 0, result.Output);
        Assert.True(int.Parse(s["returns"]) > 0, result.Output);
        Assert.Equal(1, server.Joins);
        Assert.Equal(0, server.Dropped);
        Assert.Equal(0, server.Foreign);
    }

    [Theory]
    [InlineData(false, "The match is over: the server is shutting down")]
    [InlineData(true, "The game server stopped answering")]
    public async Task A_server_that_stops_mid_match_sends_the_player_back_to_the_lobby_with_a_clear_message(bool crash, string message)
    {
        using var server = Server(TimeSpan.FromSeconds(60));
        // Runs beside the blocking Play call. If no player joins, the loop does not end and the
        // WaitAsync below fails the test after 10 s.
        var stopper = Task.Run(async () =>
        {
            // Stopped once the player is in the match.
            while (server.Joins == 0)
                await Task.Delay(50);
            await Task.Delay(3000);
            // Dispose leads to the shutting-down message; after Abandon the client has to notice
            // by itself that answers have stopped.
            if (crash)
                server.Abandon();
            else
                server.Dispose();
        });
        var result = Play(server, 1400);
        await stopper.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(0, result.ExitCode);
        var s = Summary(result);
        Assert.Equal("lobby", s["screen"]);
        Assert.Equal(message, s["message"]);
        Assert.Equal("1", s["joins"]);
    }

    [Fact]
    public void A_connect_to_no_server_fails_with_a_clear_message_and_the_lobby_stays()
    {
        // The var pattern always matches, so port is the one the probe held until its Dispose.
        var port = Server(TimeSpan.FromSeconds(1)) is var probe ? probe.Port : 0;
        probe.Dispose();
        var result = ClientProcess.Run(["--headless", "--frames", "900", "--game-server", $"127.0.0.1:{port}"], display: "", TimeSpan.FromSeconds(60), Environment);

        var s = Summary(result);
        Assert.Equal("lobby", s["screen"]);
        Assert.Equal("0", s["joins"]);
        Assert.Matches($"^(Could not connect to|The game server at) 127\\.0\\.0\\.1:{port}", s["message"]);
    }
}
