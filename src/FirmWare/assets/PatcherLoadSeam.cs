namespace Tessel.R9.FirmWare;

/// <summary>
/// What the patcher asks of the asset loading that is not built yet: the default UI font before the patch screen
/// opens, and a fresh start of the loader once a patch has changed files under it. Until the settings loading and
/// the load scheduler exist, the font step calls back at once and the fresh start is the bundle loader's own.
/// </summary>
internal static class PatcherLoadSeam
{
    internal static readonly Action<Action> NoFont = static done => done();

    internal static readonly Action BundleLoaderRefresh = static () =>
    {
        LoaderMgr.ABundleLoader.ClearBundleCache();
        LoaderMgr.ABundleLoader.ClearInit();
    };

    /// <summary>Loads the default font, then calls back (also when it fails).</summary>
    internal static Action<Action> LoadDefaultFont { get; set; } = NoFont;

    /// <summary>Drops every cached asset and bundle and makes the bundle loader read its manifest and tables again.</summary>
    internal static Action RefreshLoader { get; set; } = BundleLoaderRefresh;

    internal static void Reset()
    {
        LoadDefaultFont = NoFont;
        RefreshLoader = BundleLoaderRefresh;
    }
}
