using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework.Tests;

/// <summary>The boot layer's process-wide state a headless world starts from: default settings, hooks and routines.</summary>
public static class BootState
{
    public static void Reset()
    {
        SettingSource.Loader = null;
        DebugSetting.ResetInstance();
        ConnectionSetting.ResetInstance();
        ULogger.ResetLevel();
        SingletonRoot.Reset();
        SingletonBehaviour<GlobalAdaptor>.ResetInstance();
        GlobalAdaptor.ResetEvents();
        TimerMgr.Reset();
        CoroutineManager.ResetTables();
        SingletonBehaviour<CoroutineManager>.ResetInstance();
        AsyncHelper.ResetPools();
    }
}
