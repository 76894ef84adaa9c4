using Engine.Diagnostics;

namespace Tessel.R9.FirmWare.Tests.foundation;

/// <summary>Fresh boot settings, the default level and a capturing log for one test.</summary>
public sealed class LoggerFixture : IDisposable
{
    private readonly LogCapture _capture = new();

    public LoggerFixture()
    {
        SettingSource.Loader = null;
        DebugSetting.ResetInstance();
        ULogger.ResetLevel();
    }

    public IReadOnlyList<(LogSeverity Severity, string Line)> Lines => _capture.Lines;

    public void Clear() => _capture.Sink.Clear();

    public void Dispose()
    {
        _capture.Dispose();
        DebugSetting.ResetInstance();
        ULogger.ResetLevel();
    }
}
