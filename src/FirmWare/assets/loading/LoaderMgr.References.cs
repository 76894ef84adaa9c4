using System.Globalization;
using Engine;
using Engine.Assets;
using Tessel.R9.Base;

namespace Tessel.R9.FirmWare;

// The reference counts per path (per bundle for bundle assets), and the unloads that follow when a count returns
// to zero.
public static partial class LoaderMgr
{
    private static readonly Dictionary<string, AssetInfo> AssetInfos = new(8192, StringComparer.Ordinal);

    // Bundle paths whose count reached zero while a load or a dependent bundle still held the bundle: they are
    // unloaded as soon as nothing holds them, unless they are counted again first.
    private static readonly List<string> PendingUnloads = new();

    /// <summary>
    /// Gives back one reference of a path. At zero a bundle is unloaded (objects already loaded from it stay valid)
    /// and a resource's cached data is unloaded; either way the path's objects leave the resident cache. False when a
    /// bundle's last reference went while the bundle is still held (loading, or by a dependent bundle): it is then
    /// unloaded as soon as it is free.
    /// </summary>
    public static bool ReleaseAsset(string assetPath)
    {
        if (assetPath is null || !AssetInfos.TryGetValue(assetPath, out var info))
        {
            ULogger.Error(0, "Cant find assetInfo of {0}!", assetPath);
            return true;
        }

        if (info.type == AssetInfo.Type.AssetInBundle)
            return ReleaseAsset(info.assetFilePath);
        if (info.reference == 0)
        {
            ULogger.Warn(0, "The asset {0} was released more often than it was loaded", assetPath);
            return true;
        }

        info.reference--;
        if (info.reference > 0)
            return true;
        if (info.type == AssetInfo.Type.Bundle)
            return UnloadBundle(assetPath);
        UnloadResource(assetPath);
        return true;
    }

    /// <summary>Adds one reference to a path that has been loaded before, without loading it.</summary>
    public static void ObtainAsset(string assetPath) => Obtain(assetPath);

    /// <summary>
    /// The count of the record that counts for the path (its bundle's, for a bundle asset); -1 when the path has no
    /// record. A caller whose load failed reads it to tell whether that load left it a reference to give back.
    /// </summary>
    public static long ReferenceCount(string path)
    {
        if (!AssetInfos.TryGetValue(path, out var info))
            return -1;
        if (info.type == AssetInfo.Type.AssetInBundle && !AssetInfos.TryGetValue(info.assetFilePath, out info))
            return -1;
        return (long)info.reference;
    }

    /// <summary>
    /// Counts one reference for a path that is being queued. A bundle asset gets a record pointing at its bundle's
    /// record, which is the one that counts. False when nothing was counted (a bundle asset the table does not know).
    /// </summary>
    private static bool CreateAssetInfo(string assetPath, AssetInfo.Type kind)
    {
        if (AssetInfos.TryGetValue(assetPath, out var existing))
            return Obtain(existing, assetPath);
        if (kind != AssetInfo.Type.AssetInBundle)
        {
            AssetInfos.Add(assetPath, new AssetInfo(assetPath, kind) { reference = 1 });
            return true;
        }

        if (!ABundleLoader.GetAssetInBundle(assetPath, out var bundlePath))
        {
            ULogger.Error(0, "Cant find bundle of asset {0}!", assetPath);
            return false;
        }

        AssetInfos.Add(assetPath, new AssetInfo(assetPath, AssetInfo.Type.AssetInBundle) { assetFilePath = bundlePath, reference = 1 });
        if (AssetInfos.ContainsKey(bundlePath))
            return Obtain(bundlePath);
        AssetInfos.Add(bundlePath, new AssetInfo(bundlePath, AssetInfo.Type.Bundle) { reference = 1 });
        return true;
    }

    private static bool Obtain(string assetPath)
    {
        if (assetPath is null || !AssetInfos.TryGetValue(assetPath, out var info))
        {
            ULogger.Error(0, "Cant find assetInfo of {0}!", assetPath);
            return false;
        }

        return Obtain(info, assetPath);
    }

    /// <summary>Follows a bundle asset's record to its bundle's and counts one reference there.</summary>
    private static bool Obtain(AssetInfo info, string path)
    {
        while (info.type == AssetInfo.Type.AssetInBundle)
        {
            path = info.assetFilePath;
            if (!AssetInfos.TryGetValue(path, out info!))
            {
                ULogger.Error(0, "Cant find assetInfo of {0}!", path);
                return false;
            }
        }

        info.reference++;
        return true;
    }

    /// <summary>
    /// After a load has reported: when every reference of its path went while it ran, its object leaves the cache
    /// again and the data is unloaded (a bundle as soon as the load gives it back).
    /// </summary>
    private static void CheckAssetRef(string assetPath)
    {
        if (!AssetInfos.TryGetValue(assetPath, out var info))
            return;
        var path = assetPath;
        if (info.type == AssetInfo.Type.AssetInBundle)
        {
            path = info.assetFilePath;
            if (!AssetInfos.TryGetValue(path, out info))
                return;
        }

        if (info.reference != 0)
            return;
        if (info.type == AssetInfo.Type.Bundle)
            UnloadBundle(path);
        else
            UnloadResource(path);
    }

    private static void UnloadResource(string assetPath)
    {
        if (!Caches.Remove(assetPath, out var cached))
            return;
        if (EngineObject.IsAlive(cached) && cached is not SceneObject)
            BuiltinResources.UnloadAsset(cached);
    }

    /// <summary>
    /// The last reference of a bundle is gone: unload it, resident or not, and drop its assets from the resident
    /// cache. While something still holds it the unload waits (see <see cref="ServePendingUnloads"/>).
    /// </summary>
    private static bool UnloadBundle(string bundlePath)
    {
        if (ABundleLoader.ABundleHolder.Peek(bundlePath) is null)
        {
            DropCachedAssetsOf(bundlePath);
            return true;
        }

        if (ABundleLoader.TryUnloadAssetAndObjects(bundlePath))
        {
            DropCachedAssetsOf(bundlePath);
            return true;
        }

        if (!PendingUnloads.Contains(bundlePath))
            PendingUnloads.Add(bundlePath);
        return false;
    }

    /// <summary>
    /// Unloads the bundles whose count reached zero while they were held, once nothing holds them any more; a bundle
    /// counted again meanwhile stays.
    /// </summary>
    private static void ServePendingUnloads()
    {
        for (var i = PendingUnloads.Count - 1; i >= 0; i--)
        {
            if (i >= PendingUnloads.Count)
                continue;
            var path = PendingUnloads[i];
            if (AssetInfos.TryGetValue(path, out var info) && info.reference > 0)
            {
                PendingUnloads.RemoveAt(i);
                continue;
            }

            var entry = ABundleLoader.ABundleHolder.Peek(path);
            if (entry is not null && (entry.RefCount > 0 || (entry.Bundle is null && !entry.Failed)))
                continue;
            PendingUnloads.RemoveAt(i);
            if (entry is null || ABundleLoader.TryUnloadAssetAndObjects(path))
                DropCachedAssetsOf(path);
        }
    }
}
