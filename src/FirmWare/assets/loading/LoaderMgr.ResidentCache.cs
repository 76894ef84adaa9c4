using System.Globalization;
using Engine;
using Engine.Assets;
using Tessel.R9.Base;

namespace Tessel.R9.FirmWare;

// The resident cache: the objects of resident loads, kept for later loads of the same path.
public static partial class LoaderMgr
{
    private static readonly Dictionary<string, EngineObject> Caches = new(StringComparer.Ordinal);

    /// <summary>
    /// Empties the resident cache and lets the bundle loader unload its idle non-resident bundles; then, by the
    /// flags, lets the engine unload the assets nothing uses and runs a garbage collection. Reference counts stay.
    /// </summary>
    public static void ClearCache(ClearFlag clearFlag = ClearFlag.All)
    {
        Caches.Clear();
        ABundleLoader.ClearBundleCache();
        if ((clearFlag & ClearFlag.UnuseAssets) != 0)
            BuiltinResources.UnloadUnusedAssets();
        if ((clearFlag & ClearFlag.GC) != 0)
            GC.Collect();
    }

    internal static bool IsCached(string assetPath) => Caches.ContainsKey(assetPath);

    private static void DropCachedAssetsOf(string bundlePath)
    {
        if (Caches.Count == 0)
            return;
        // Removing while walking is allowed for this map and keeps the release free of copies.
        foreach (var (assetPath, _) in Caches)
        {
            if (AssetInfos.TryGetValue(assetPath, out var info) && info.type == AssetInfo.Type.AssetInBundle
                && string.Equals(info.assetFilePath, bundlePath, StringComparison.Ordinal))
                Caches.Remove(assetPath);
        }
    }
}
