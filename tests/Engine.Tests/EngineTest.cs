using System.Globalization;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Engine.Tests;

/// <summary>Base of the engine tests: a fresh world and host, an empty journal and a captured log for each test.</summary>
[Collection(EngineCollection.Name)]
public abstract class EngineTest : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    protected EngineTest()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Journal.Clear();
        Host = new HeadlessHost();
        LogLines = new LogCapture();
    }

    protected HeadlessHost Host { get; }

    protected LogCapture LogLines { get; }

    protected IReadOnlyList<string> Errors =>
        LogLines.Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Line).ToList();

    public void Dispose()
    {
        LogLines.Dispose();
        CultureInfo.CurrentCulture = _culture;
        GC.SuppressFinalize(this);
    }
}
