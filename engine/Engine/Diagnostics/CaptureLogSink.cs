namespace Engine.Diagnostics;

/// <summary>A sink that keeps every line in memory; tests read it back.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<(LogSeverity Severity, string Line)> _lines = new();

    public void Write(LogSeverity severity, string line)
    {
        lock (_lines) _lines.Add((severity, line));
    }

    public IReadOnlyList<(LogSeverity Severity, string Line)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
