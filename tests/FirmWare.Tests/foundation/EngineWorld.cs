using Engine.Diagnostics;
using Engine.Hosting;

namespace Tessel.R9.FirmWare.Tests.foundation;

/// <summary>A fresh headless engine world with the system's static hooks reset, and a captured log.</summary>
public sealed class EngineWorld : IDisposable
{
    private readonly LogCapture _capture = new();

    public EngineWorld()
    {
        Host = new HeadlessHost();
        SettingSource.Loader = null;
        DebugSetting.ResetInstance();
        ConnectionSetting.ResetInstance();
        ULogger.ResetLevel();
        SingletonRoot.Reset();
        SingletonBehaviour<GlobalAdaptor>.ResetInstance();
        GlobalAdaptor.ResetEvents();
        UINode.Reset();
        TimerMgr.Reset();
        UUID.Reset();
        CoroutineManager.ResetTables();
        SingletonBehaviour<CoroutineManager>.ResetInstance();
        AsyncHelper.ResetPools();
    }

    public HeadlessHost Host { get; }

    public IReadOnlyList<(LogSeverity Severity, string Line)> Lines => _capture.Lines;

    public IReadOnlyList<string> Errors =>
        _capture.Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Line).ToList();

    public void ClearLog() => _capture.Sink.Clear();

    public void Dispose()
    {
        _capture.Dispose();
        if (Host.IsRunning)
            Host.Quit();
    }
}
