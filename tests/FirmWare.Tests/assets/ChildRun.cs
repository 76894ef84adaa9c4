using System.Diagnostics;
using Tessel.TestSupport;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>
/// One run of the patch test's child program over a scenario's folders: to its end, or killed right after it
/// reported a given durable step, or a given time after it began downloading.
/// </summary>
internal static class ChildRun
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static string ChildDll
    {
        get
        {
#if DEBUG
            const string configuration = "Debug";
#else
            const string configuration = "Release";
#endif
            var path = Path.Combine(Repository.Root, "tests", "Helpers", "PatcherChild", "bin", configuration, "net10.0", "PatcherChild.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException("the child program is not built", path);
        }
    }

    public sealed record Outcome(int? ExitCode, bool Killed, int Steps, string Output);

    /// <summary>
    /// Runs the child. With <paramref name="killAtStep"/> it is killed once it has reported that many steps (it
    /// waits for an answer after each, so the kill lands exactly between that step and the next); with <paramref name="killAfterDownloadStart"/>
    /// it is killed that long after the download stage began; with <paramref name="killWhen"/> as soon as that holds.
    /// </summary>
    public static Outcome Run(PatchScenario s, string server, int? killAtStep = null, TimeSpan? killAfterDownloadStart = null, Func<bool>? killWhen = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = killAtStep is not null,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ChildDll);
        foreach (var a in new[] { "--package", s.Package, "--resources", s.Resources, "--data", s.Data, "--cache", s.Cache, "--server", server, "--limit", "50" })
            info.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        if (killAtStep is not null)
        {
            info.ArgumentList.Add("--steps");
            info.ArgumentList.Add("handshake");
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("the child did not start");
        var output = new System.Text.StringBuilder();
        var steps = 0;
        var killed = false;
        var gate = new object();
        void Kill()
        {
            lock (gate)
            {
                if (killed)
                    return;
                killed = true;
            }

            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // It ended on its own just now.
            }
        }

        void Answer()
        {
            try
            {
                process.StandardInput.WriteLine("go");
                process.StandardInput.Flush();
            }
            catch (IOException)
            {
                // It ended on its own just now.
            }
        }

        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (gate)
                output.AppendLine(e.Data);
            if (e.Data.StartsWith("step ", StringComparison.Ordinal))
            {
                if (Interlocked.Increment(ref steps) == killAtStep)
                    Kill();
                else
                    Answer();
            }
            if (killAfterDownloadStart is { } delay && e.Data == "stage UpdateSource")
                Task.Delay(delay).ContinueWith(_ => Kill(), TaskScheduler.Default);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (gate)
                    output.AppendLine("err: " + e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // A kill by condition: polled until it holds or the child ends.
        var watch = killWhen is null ? Task.CompletedTask : Task.Run(async () =>
        {
            while (!process.HasExited && !killWhen())
                await Task.Delay(5).ConfigureAwait(false);
            if (!process.HasExited)
                Kill();
        });
        if (!process.WaitForExit(Limit))
        {
            Kill();
            throw new TimeoutException("the child did not end within " + Limit.TotalSeconds + " s:\n" + output);
        }

        process.WaitForExit();
        watch.Wait(TimeSpan.FromSeconds(5));
        lock (gate)
            return new Outcome(killed ? null : process.ExitCode, killed, steps, output.ToString());
    }
}
