using Engine.Diagnostics;
using Engine.Hosting;

namespace Tessel.R9.FirmWare.Tests.foundation;

/// <summary>
/// A fresh headless engine world with the boot layer's process-wide state reset, and a captured log: the base of
/// every fixture of these tests.
/// </summary>
public sealed class EngineWorld : IDisposable
{
    private readonly LogCapture _capture = new();

    public EngineWorld()
    {
        Host = new HeadlessHost();
        FirmWareState.Reset();
    }

    public HeadlessHost Host { get; }

    public IReadOnlyList<(LogSeverity Severity, string Line)> Lines => _capture.Lines;

    public IReadOnlyList<string> Errors =>
        _capture.Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Line).ToList();

    public void ClearLog() => _capture.Sink.Clear();

    public void Dispose()
    {
        _capture.Dispose();
        if (Host.IsRunning)
            Host.Quit();
    }
}
