namespace Tessel.R9.FirmWare;

/// <summary>
/// The boot layer's process-wide state, put back as at the start of a process (tests). Every static manager of the
/// layer registers its reset here, in the foundation's part or the asset layer's, so that one call covers them all.
/// </summary>
internal static class FirmWareState
{
    /// <summary>The whole layer: the foundation, then the asset layer and the patcher.</summary>
    internal static void Reset()
    {
        ResetFoundation();
        ResetAssets();
    }

    /// <summary>The settings loader and records, the logger's level, the singletons and hooks, timers, routines, task chains and ids.</summary>
    internal static void ResetFoundation()
    {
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
        DesktopDevice.ResetIdentity();
    }

    /// <summary>
    /// The asset layer and the patcher forget everything, as at the start of a process that finds what is installed
    /// (the settings loader stays as it is): settings records, the package index, the loaders and their queues, the
    /// downloads, the splash and the patcher's probes.
    /// </summary>
    internal static void ResetAssets()
    {
        LoadingSetting.ResetInstance();
        PackageSetting.ResetInstance();
        ABundlePath.Reset();
        LoaderMgr.ABundleLoader.Reset();
        PackageWebConfig.Reset();
        SplashManager.Reset();
        Patcher.Reset();
        VersionHelper.ResetUpdateState();
        LoaderMgr.Reset();
        DefaultFont.Reset();
        OnlineAssetMgr.Reset();
        HttpHelper.ResetWorker();
        RuntimePlatformHelper.Reset();
        PatchFiles.StepProbe = null;
        PatchFiles.FlushProbe = null;
    }
}
