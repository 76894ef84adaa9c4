namespace Engine.Diagnostics;

/// <summary>
/// The engine's log. Everything the engine and the system log ends here; the host decides
/// where it goes by setting <see cref="Sink"/>.
/// </summary>
public static class Log
{
    private static volatile ILogSink _sink = new ConsoleLogSink();

    public static ILogSink Sink
    {
        get => _sink;
        set => _sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Info(string line) => _sink.Write(LogSeverity.Info, line);

    public static void Warning(string line) => _sink.Write(LogSeverity.Warning, line);

    public static void Error(string line) => _sink.Write(LogSeverity.Error, line);

    public static void Write(LogSeverity severity, string line) => _sink.Write(severity, line);

    /// <summary>Logs an exception that escaped a callback of the engine, as the engine reports it.</summary>
    public static void Exception(Exception e) => _sink.Write(LogSeverity.Error, e.ToString());
}
