using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tessel.R9.Client.Tests;

/// <summary>
/// The display the window tests draw on: the one in DISPLAY when there is one, otherwise a
/// virtual display started for the tests and stopped with them.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private const int SigTerm = 15;
    private readonly Process? _server;

    public VirtualDisplay()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
        {
            Name = current;
            return;
        }
        for (var n = 90; n < 120; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
                continue;
            var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
                info.ArgumentList.Add(a);
            try
            {
                _server = Process.Start(info);
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("no DISPLAY and no Xvfb to start one: install xvfb (scripts/test.sh does)", e);
            }
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !File.Exists($"/tmp/.X11-unix/X{n}"))
                Thread.Sleep(50);
            if (!File.Exists($"/tmp/.X11-unix/X{n}"))
                throw new InvalidOperationException($"the virtual display :{n} did not come up");
            Name = $":{n}";
            return;
        }
        throw new InvalidOperationException("no free display number for a virtual display");
    }

    public string Name { get; } = string.Empty;

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            // A polite stop lets the server remove its socket and lock file; a killed one leaves
            // them behind and uses up display numbers.
            _ = Kill(_server.Id, SigTerm);
            if (!_server.WaitForExit(5000))
                _server.Kill();
        }
        _server?.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
