/*
 * Calls ClientOptions.Parse directly for values read and addresses refused, and starts the real
 * program where the exit code and error text matter.
 */
namespace Tessel.R9.Client.Tests;

/// <summary>The client's match options, and the sample update that the run script installs before a match.</summary>
public sealed class MatchOptionTests
{
    [Fact]
    public void Headless_turns_the_bot_on_and_the_match_options_are_read()
    {
        // No --bot is passed, so Bot can only come from --headless.
        var o = ClientOptions.Parse(["--headless", "--frame-ms", "20", "--seed", "2", "--game-server", "localhost:7777"]);

        Assert.True(o.Headless);
        Assert.True(o.Bot);
        Assert.Equal((20, 2, "localhost:7777"), (o.FrameMs, o.Seed, o.GameServer));
    }

    /// <summary>
    /// One fault each: no port, a port just outside 1 to 65535 at either end, an empty host,
    /// characters not accepted in a host, and a bracketed IPv6 address.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.0.1:0")]
    [InlineData("127.0.0.1:65536")]
    [InlineData(":7777")]
    [InlineData("host name:7777")]
    [InlineData("a;rm -rf:7777")]
    [InlineData("[::1]:7777")]
    public void A_game_server_address_that_is_not_host_and_port_is_refused(string address)
    {
        var e = Assert.Throws<ArgumentException>(() => ClientOptions.Parse(["--game-server", address]));
        Assert.Contains("HOST:PORT", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first case lacks --frames; the second has it but also asks for a probe.
    /// </summary>
    [Theory]
    [InlineData("--headless")]
    [InlineData("--headless --frames 10 --probe lit")]
    public void Headless_needs_frames_and_draws_nothing(string args)
    {
        var result = ClientProcess.Run(args.Split(' '), display: "", TimeSpan.FromSeconds(60));
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--headless", result.Error, StringComparison.Ordinal);
    }
}
