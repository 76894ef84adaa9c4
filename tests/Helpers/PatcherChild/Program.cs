using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Tessel.R9.FirmWare;

namespace Tessel.R9.PatcherChild;

/// <summary>
/// Runs the start-up update once, headless, on the real clock, against the update server named on the command
/// line. With --steps handshake it prints one line per durable step of the patch and waits for a line on its
/// standard input before it goes on, so that a test can kill it exactly at that point. Exits 0 once
/// the patcher has handed on its code files, 3 when it stopped at a prompt, 4 on its time limit, 5 when the test stopped answering its steps.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = Options.Parse(args);
        Application.ProductName = "PatcherChild";
        Application.PackagePath = options.Package;
        Application.ResourcesPath = options.Resources;
        Application.PersistentDataPath = options.Data;
        Application.TemporaryCachePath = options.Cache;

        var loop = new FrameLoop(new StopwatchClock(), new InputState());
        var server = PackageSetting.Instance?.PhpServer ?? throw new InvalidOperationException("the package has no settings");
        var uri = new Uri(options.Server);
        server.SetIP(uri.Scheme + "://" + uri.Host);
        server.SetPort(uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (options.StepHandshake)
        {
            PatchFiles.StepProbe = step =>
            {
                Console.Out.WriteLine("step " + step);
                Console.Out.Flush();
                // The test answers each step, or kills the process while it waits here.
                if (Console.In.ReadLine() is null)
                    Environment.Exit(5);
            };
        }

        var result = -1;
        var ui = new ChildScreen(code => result = code);
        Patcher.DoPatcher(_ => result = 0, ui);
        var clock = Stopwatch.StartNew();
        while (result < 0)
        {
            if (clock.Elapsed > options.Limit)
            {
                Console.Out.WriteLine("time limit");
                return 4;
            }

            loop.RunFrame();
            Thread.Sleep(1);
        }

        Console.Out.WriteLine("done " + VersionHelper.CurVersionNumber);
        loop.Shutdown();
        return result;
    }
}
