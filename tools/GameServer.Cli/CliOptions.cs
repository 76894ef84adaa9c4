/*
 * Turns the command line into settings for one of two servers. A first scan for --echo picks the
 * server, then the other arguments are read as pairs of name and value, each pair replacing an
 * immutable record with a changed copy, so a repeated option takes its last value. A missing
 * value, an unknown name or a number out of range ends parsing with an ArgumentException.
 */
using System.Globalization;

namespace Tessel.GameServer.Cli;

/// <summary>The command line: the match server's options, or with <c>--echo</c> the echo server's.</summary>
public sealed class CliOptions
{
    public MatchServerOptions Match { get; private set; } = new();

    /// <summary>
    /// Null unless --echo was given; Main picks the server by this.
    /// </summary>
    public GameServerOptions? Echo { get; private set; }

    public static CliOptions Parse(string[] args)
    {
        var result = new CliOptions();
        // Found before the loop so that the guarded cases below work wherever --echo stands:
        // "--code 7 --echo" is accepted, while "--seed 7 --echo" falls through to the unknown
        // option error.
        var echo = Array.IndexOf(args, "--echo") >= 0;
        var e = new GameServerOptions();
        var m = new MatchServerOptions();
        var settings = new MatchSettings();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--echo")
                continue;
            var name = args[i];
            var value = i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{name} needs a value");
            switch (name)
            {
                case "--port":
                    var port = Number(value, 0, 65535, "the port");
                    e = e with { Port = port };
                    m = m with { Port = port };
                    break;
                case "--for":
                    var lifetime = TimeSpan.FromSeconds(Number(value, 1, 86400, "the lifetime in seconds"));
                    e = e with { Lifetime = lifetime };
                    m = m with { Lifetime = lifetime };
                    break;
                case "--fault" when echo:
                    // TryParse also takes digits, so "99" would pass without the IsDefined check;
                    // "3" is accepted and means Stall.
                    if (!Enum.TryParse<GameServerFault>(value, ignoreCase: true, out var fault) || !Enum.IsDefined(fault))
                        throw new ArgumentException($"unknown fault {value}");
                    e = e with { Fault = fault };
                    break;
                case "--code" when echo:
                    e = e with { FaultCode = (uint)Number(value, 0, int.MaxValue, "the code") };
                    break;
                case "--seed" when !echo:
                    settings = settings with { Seed = (ulong)Number(value, 0, int.MaxValue, "the seed") };
                    break;
                case "--monsters" when !echo:
                    settings = settings with { Monsters = Number(value, 0, 200, "the monster count") };
                    break;
                case "--tick-ms" when !echo:
                    m = m with { TickInterval = TimeSpan.FromMilliseconds(Number(value, 1, 1000, "the tick interval in ms")) };
                    break;
                case "--respawn-ticks" when !echo:
                    settings = settings with { HeroRespawnTicks = Number(value, 1, 10000, "the respawn wait in ticks") };
                    break;
                default:
                    throw new ArgumentException($"unknown option {name}{(echo ? " for the echo server" : "")}");
            }
        }

        result.Match = m with { Match = settings };
        result.Echo = echo ? e : null;
        return result;
    }

    private static int Number(string text, int min, int max, string what)
    {
        // NumberStyles.None allows digits only, so "-1" fails here rather than at the range check,
        // and so does 3000000000, which overflows an int.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            throw new ArgumentException($"{text} is not a number");
        if (n < min || n > max)
            throw new ArgumentException($"{what} is {min} to {max}");
        return n;
    }
}
