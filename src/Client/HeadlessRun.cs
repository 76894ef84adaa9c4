using System.Diagnostics;
using System.Globalization;
using Engine.Hosting;

namespace Tessel.R9.Client;

/// <summary>
/// The client without a window: the same start scene, boot, framework and game logic on the engine's headless host,
/// for a given number of frames on a manual clock that moves by the same step each frame. The frames are paced to
/// the wall clock (a frame waits until its moment has come), since the game server it plays against keeps real time.
/// At the end it prints what the game logic counted of the match.
/// </summary>
internal static class HeadlessRun
{
    /// <summary>The application data key under which the game logic keeps its match summary.</summary>
    public const string SummaryKey = "Tessel.R9.Game.Summary";

    public static int Run(ClientOptions client, int frames, int width, int height)
    {
        var host = new HeadlessHost();
        host.SetScreenSize(width, height);
        StartScene.Build(Program.ProductName);
        if (!client.NoBoot)
            StartScene.AddMain();
        var step = client.FrameMs / 1000f;
        var wall = Stopwatch.StartNew();
        var run = 0;
        var lastReport = "";
        while (run < frames && host.IsRunning)
        {
            var due = TimeSpan.FromMilliseconds((double)run * client.FrameMs);
            var ahead = due - wall.Elapsed;
            if (ahead > TimeSpan.Zero)
                Thread.Sleep(ahead);
            host.Step(1, step);
            run++;
            // A line now and then, so that a long run shows it is alive.
            if (run % 500 == 0 && Summary() is { } now && now != lastReport)
            {
                lastReport = now;
                Console.WriteLine($"headless frame {run}: {now}");
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless summary: frames={run} frame-ms={client.FrameMs} seconds={wall.Elapsed.TotalSeconds:0.0} {Summary() ?? "no match"}"));
        if (host.IsRunning)
            host.Quit();
        return 0;
    }

    private static string? Summary() => AppContext.GetData(SummaryKey) as string;
}
