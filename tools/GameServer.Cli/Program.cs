using System.Globalization;

namespace Tessel.GameServer.Cli;

/// <summary>
/// Runs the loopback game server until its time is up or the process is told to stop:
/// <c>GameServer.Cli [--port N] [--for SECONDS] [--fault NAME] [--code N]</c>. It listens on 127.0.0.1 only.
/// </summary>
public static class Program
{
    private const string Usage = "usage: GameServer.Cli [--port N] [--for SECONDS] [--fault none|droppeer|refuse|stall|oversized|short|disconnect] [--code N]";

    public static int Main(string[] args)
    {
        GameServerOptions options;
        try
        {
            options = Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        using var server = new LoopbackGameServer(options);
        var stopped = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stopped.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stopped.Set();
        Console.WriteLine($"game server 127.0.0.1:{server.Port} fault {options.Fault} for {options.Lifetime.TotalSeconds:0} s");
        while (server.IsRunning && !stopped.Wait(200))
        {
        }

        Console.WriteLine($"game server stopped: {server.Connects} connects, {server.Received} messages");
        return 0;
    }

    internal static GameServerOptions Parse(string[] args)
    {
        var options = new GameServerOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--port":
                    var port = Number(value);
                    if (port is < 0 or > 65535)
                        throw new ArgumentException("the port is 0 to 65535");
                    options = options with { Port = port };
                    break;
                case "--for":
                    var seconds = Number(value);
                    if (seconds is < 1 or > 86400)
                        throw new ArgumentException("the lifetime is 1 to 86400 seconds");
                    options = options with { Lifetime = TimeSpan.FromSeconds(seconds) };
                    break;
                case "--fault":
                    if (!Enum.TryParse<GameServerFault>(value, ignoreCase: true, out var fault) || !Enum.IsDefined(fault))
                        throw new ArgumentException($"unknown fault {value}");
                    options = options with { Fault = fault };
                    break;
                case "--code":
                    options = options with { FaultCode = (uint)Number(value) };
                    break;
                default:
                    throw new ArgumentException($"unknown option {args[i]}");
            }

            i++;
        }

        return options;
    }

    private static int Number(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException($"{text} is not a number");
}
