namespace Engine.Diagnostics;

/// <summary>Installs a capturing sink for the lifetime of a using block and puts the old one back.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ILogSink _previous;

    public LogCapture()
    {
        _previous = Log.Sink;
        Log.Sink = Sink;
    }

    public CaptureLogSink Sink { get; } = new();

    public IReadOnlyList<(LogSeverity Severity, string Line)> Lines => Sink.Lines;

    public void Dispose() => Log.Sink = _previous;
}
