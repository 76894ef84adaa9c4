/*
 * Parses the arguments, starts the chosen server and then only waits, since the server does its
 * work on its own thread. One event, set by Ctrl+C or process exit, ends the wait early; otherwise
 * it ends when the server's thread does. Bad arguments give exit code 2 with the usage on the
 * error stream, a finished run gives 0.
 */
using System.Globalization;

namespace Tessel.GameServer.Cli;

/// <summary>
/// Runs a game server on 127.0.0.1 until its time is up or the process is told to stop. By default it is the sample
/// match's server (<see cref="MatchServer"/>); <c>--echo</c> runs the echo server of the transport tests instead,
/// which can inject one fault.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: GameServer.Cli [--port N] [--for SECONDS] [--seed N] [--monsters N] [--tick-ms N] [--respawn-ticks N]\n" +
        "       GameServer.Cli --echo [--port N] [--for SECONDS] [--fault none|droppeer|refuse|stall|oversized|short|disconnect] [--code N]";

    public static int Main(string[] args)
    {
        CliOptions options;
        try
        {
            options = CliOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var stopped = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process at once, before the wait loop could
            // return, the server be disposed and the summary be printed.
            e.Cancel = true;
            stopped.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stopped.Set();
        return options.Echo is { } echo ? RunEcho(echo, stopped) : RunMatch(options.Match, stopped);
    }

    private static int RunMatch(MatchServerOptions options, ManualResetEventSlim stopped)
    {
        using var server = new MatchServer(options);
        var m = options.Match;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"match server 127.0.0.1:{server.Port} seed {m.Seed} monsters {m.Monsters} tick {options.TickInterval.TotalMilliseconds:0} ms for {options.Lifetime.TotalSeconds:0} s"));
        // Wait returns true as soon as the event is set; otherwise it gives up after 200 ms so
        // that IsRunning is checked again, which is how the end of the lifetime is noticed.
        while (server.IsRunning && !stopped.Wait(200))
        {
        }

        // Stops the thread before the counters are read, so the summary includes its last ticks.
        // The second Dispose, from the using, then finds no live thread to wait for.
        server.Dispose();
        Console.WriteLine($"match server stopped: {server.Joins} joins, {server.Ticks} ticks, {server.Deaths} deaths, {server.Dropped} dropped, {server.Foreign} foreign commands");
        return 0;
    }

    private static int RunEcho(GameServerOptions options, ManualResetEventSlim stopped)
    {
        using var server = new LoopbackGameServer(options);
        Console.WriteLine($"game server 127.0.0.1:{server.Port} fault {options.Fault} for {options.Lifetime.TotalSeconds:0} s");
        while (server.IsRunning && !stopped.Wait(200))
        {
        }

        Console.WriteLine($"game server stopped: {server.Connects} connects, {server.Received} messages");
        return 0;
    }
}
