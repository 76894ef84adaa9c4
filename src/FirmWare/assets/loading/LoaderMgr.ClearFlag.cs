namespace Tessel.R9.FirmWare;

public static partial class LoaderMgr
{
    /// <summary>What <see cref="ClearCache"/> does beyond emptying the resident cache and the idle bundles.</summary>
    [Flags]
    public enum ClearFlag
    {
        None = 0,

        /// <summary>Also run a garbage collection.</summary>
        GC = 1,

        /// <summary>Also let the engine unload every asset that nothing references.</summary>
        UnuseAssets = 2,

        All = 3,
    }
}
