namespace Engine.Diagnostics;

/// <summary>The three severities of the engine's log.</summary>
public enum LogSeverity
{
    Info = 0,
    Warning = 1,
    Error = 2,
}
