/*
 * Checks how command-line arguments become server options: a match server by default, or an echo
 * server when --echo is given. Bad input must end in an ArgumentException whose message names the
 * reason.
 */
using Tessel.GameServer.Cli;

namespace Tessel.GameServer.Tests;

public sealed class CliOptionsTests
{
    [Fact]
    public void The_match_server_options_are_read()
    {
        var o = CliOptions.Parse(["--port", "7777", "--seed", "5", "--monsters", "50", "--tick-ms", "10", "--respawn-ticks", "40", "--for", "30"]);

        // A null Echo is what marks the match server as chosen.
        Assert.Null(o.Echo);
        Assert.Equal((7777, 5UL, 50, 40), (o.Match.Port, o.Match.Match.Seed, o.Match.Match.Monsters, o.Match.Match.HeroRespawnTicks));
        // The units differ: --tick-ms counts milliseconds, --for counts seconds.
        Assert.Equal(TimeSpan.FromMilliseconds(10), o.Match.TickInterval);
        Assert.Equal(TimeSpan.FromSeconds(30), o.Match.Lifetime);
    }

    [Fact]
    public void Echo_runs_the_echo_server_with_its_fault()
    {
        var o = CliOptions.Parse(["--echo", "--fault", "short", "--port", "9"]);

        Assert.Equal(GameServerFault.Short, o.Echo!.Fault);
        Assert.Equal(9, o.Echo.Port);
    }

    /// <summary>
    /// Whether an option is accepted depends on the mode: --fault is unknown without --echo, and
    /// --seed is refused with it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--monsters", "201" }, "monster count")]
    [InlineData(new[] { "--tick-ms", "0" }, "tick interval")]
    [InlineData(new[] { "--port", "70000" }, "port")]
    [InlineData(new[] { "--seed" }, "needs a value")]
    [InlineData(new[] { "--fault", "short" }, "unknown option --fault")]
    [InlineData(new[] { "--echo", "--seed", "1" }, "for the echo server")]
    [InlineData(new[] { "--respawn-ticks", "x" }, "not a number")]
    public void Bad_options_are_refused_with_a_reason(string[] args, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => CliOptions.Parse(args));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}
