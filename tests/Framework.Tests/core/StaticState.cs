using Engine.Diagnostics;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework.Tests.core;

/// <summary>
/// The process-wide state a pool test starts from: the default log level, profiling off and a
/// capturing log. Each test resets the pools it uses itself, through their test reset.
/// </summary>
public sealed class StaticState : IDisposable
{
    private readonly LogCapture _capture = new();

    public StaticState()
    {
        SettingSource.Loader = null;
        ULogger.LogLv = ULogger.LogLevel.LOG;
        if (DebugSetting.Instance is { } setting)
            setting.Prof = false;
    }

    public IReadOnlyList<(LogSeverity Severity, string Line)> Lines => _capture.Lines;

    public IEnumerable<string> Errors => Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Line);

    public void Dispose()
    {
        _capture.Dispose();
        if (DebugSetting.Instance is { } setting)
            setting.Prof = false;
    }
}
