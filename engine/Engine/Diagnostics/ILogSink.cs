namespace Engine.Diagnostics;

/// <summary>Receives every line of the engine's log. Called from any thread.</summary>
public interface ILogSink
{
    void Write(LogSeverity severity, string line);
}
