using System.Diagnostics;
using Tessel.TestSupport;

namespace Tessel.R9.Client.Tests;

/// <summary>Runs the built client program as a child process, with a time-out.</summary>
public static class ClientProcess
{
    public static string RepoRoot => Repository.Root;

    public static string ClientDll
    {
        get
        {
#if DEBUG
            const string configuration = "Debug";
#else
            const string configuration = "Release";
#endif
            var path = Path.Combine(RepoRoot, "src", "Client", "bin", configuration, "net10.0", "Client.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException("the client is not built", path);
        }
    }

    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>Runs the client; <paramref name="display"/> "" runs it without DISPLAY, none leaves the test's own.</summary>
    public static Result Run(IEnumerable<string> args, string? display, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ClientDll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        if (display is "")
            info.Environment.Remove("DISPLAY");
        else if (display is not null)
            info.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the client did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the client did not finish within {timeout.TotalSeconds} s");
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }
}
