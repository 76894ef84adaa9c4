namespace Engine.Diagnostics;

/// <summary>
/// The engine's log. Everything the engine and the system log ends here; the host decides
/// where it goes by setting <see cref="Sink"/>.
/// </summary>
public static class Log
{
    private static volatile ILogSink s_sink = new ConsoleLogSink();

    public static ILogSink Sink
    {
        get => s_sink;
        set => s_sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Info(string line) => s_sink.Write(LogSeverity.Info, line);

    public static void Warning(string line) => s_sink.Write(LogSeverity.Warning, line);

    public static void Error(string line) => s_sink.Write(LogSeverity.Error, line);

    public static void Write(LogSeverity severity, string line) => s_sink.Write(severity, line);

    /// <summary>Logs an exception that escaped a callback of the engine, as the engine reports it.</summary>
    public static void Exception(Exception e) => s_sink.Write(LogSeverity.Error, e.ToString());
}
