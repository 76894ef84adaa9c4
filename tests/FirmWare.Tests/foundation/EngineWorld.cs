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
    }

    public HeadlessHost Host { get; }

    public IReadOnlyList<(LogSeverity Severity, string Line)> Lines => _capture.Lines;

    public void Dispose()
    {
        _capture.Dispose();
        if (Host.IsRunning)
            Host.Quit();
    }
}
