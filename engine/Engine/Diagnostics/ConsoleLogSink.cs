namespace Engine.Diagnostics;

/// <summary>Default sink: info to standard output, warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public void Write(LogSeverity severity, string line)
    {
        // One lock so that lines written from several threads never interleave.
        lock (_gate)
        {
            if (severity == LogSeverity.Info)
                Console.Out.WriteLine(line);
            else
                Console.Error.WriteLine(severity == LogSeverity.Warning ? "warning: " + line : "error: " + line);
        }
    }
}
