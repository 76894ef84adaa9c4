/*
 * Compiles a small C program with gcc and runs it as a child process for the network tests to
 * connect to. The first peer triggers the build through a lazy field, and later ones reuse the
 * binary. The constructor returns only after the process has printed its port, so a client can
 * connect at once, and Dispose ends the process if it still runs.
 */
using System.Diagnostics;

namespace Tessel.R9.Framework.Tests.net;

/// <summary>
/// The C echo peer, compiled once per test run with gcc against the C library into a temporary folder and started
/// as a child process that ends by itself after its lifetime (or is ended by its own process id on dispose).
/// </summary>
public sealed class CPeer : IDisposable
{
    /// <summary>
    /// Lazy also keeps an exception from Compile, so after a failed build each later peer fails
    /// with the same error and gcc is not run again.
    /// </summary>
    private static readonly Lazy<string> Binary = new(Compile);

    private readonly Process _process;

    public CPeer(int lifetimeMs, int greeting, uint closeCode)
    {
        var info = new ProcessStartInfo(Binary.Value)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The arguments are positional: lifetime, greeting, close code.
        info.ArgumentList.Add(lifetimeMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.ArgumentList.Add(greeting.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.ArgumentList.Add(closeCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _process = Process.Start(info) ?? throw new InvalidOperationException("the C peer did not start");
        // A silent peer ends in a time-out after ten seconds; a null line means its output closed
        // first.
        var line = _process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        if (line is null || !line.StartsWith("PORT ", StringComparison.Ordinal))
            throw new InvalidOperationException("the C peer did not report its port: " + _process.StandardError.ReadToEnd());
        // Skips the five characters of "PORT ", so "PORT 40123" gives 40123.
        Port = int.Parse(line.AsSpan(5), System.Globalization.CultureInfo.InvariantCulture);
    }

    public int Port { get; }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }

        _process.Dispose();
    }

    private static string Compile()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "peer", "echo_peer.c");
        var folder = Path.Combine(Path.GetTempPath(), "tessel-cpeer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var binary = Path.Combine(folder, "echo_peer");
        var info = new ProcessStartInfo("gcc") { RedirectStandardError = true, UseShellExecute = false };
        // The library follows the source, since the linker resolves symbols in that order.
        foreach (var arg in new[] { "-O2", "-Wall", "-Wextra", "-Werror", "-o", binary, source, "-lenet" })
            info.ArgumentList.Add(arg);
        using var gcc = Process.Start(info) ?? throw new InvalidOperationException("gcc did not start (scripts/deps.sh installs it)");
        // Drained before the wait, because gcc would block on a full error pipe and never exit.
        var errors = gcc.StandardError.ReadToEnd();
        if (!gcc.WaitForExit(60_000) || gcc.ExitCode != 0)
            throw new InvalidOperationException("the C peer did not build (gcc and libenet-dev come from scripts/deps.sh): " + errors);
        return binary;
    }
}
