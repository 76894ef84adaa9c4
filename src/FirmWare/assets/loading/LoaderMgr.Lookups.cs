using System.Globalization;
using Engine;
using Engine.Assets;
using Tessel.R9.Base;

namespace Tessel.R9.FirmWare;

// Questions about assets that load nothing (presence, shaders) and the switches of the bundle loader.
public static partial class LoaderMgr
{
    /// <summary>Always true for the built-in resources; for bundles, whether the asset's bundle file exists locally.</summary>
    public static bool AssetExists(string assetPath, AssetFrom from) =>
        from != AssetFrom.Bundle || ABundleLoader.AssetExists(assetPath);

    /// <summary>
    /// Always true for the built-in resources (<paramref name="missArray"/> none); for bundles, true when no bundle
    /// file is missing: <paramref name="missArray"/> lists the missing bundles and the paths without a table entry.
    /// </summary>
    public static bool AssetExists(string[] assetPaths, AssetFrom from, out string[]? missArray)
    {
        if (from != AssetFrom.Bundle)
        {
            missArray = null;
            return true;
        }

        var all = ABundleLoader.AssetExists(assetPaths, out var missing);
        missArray = missing;
        return all;
    }

    /// <summary>
    /// The shader of that name: from the shader collection when shaders come from bundles, else the engine's own
    /// (its built-in shaders and those the system's code registered by name, such as the fog's and the capture blur).
    /// </summary>
    public static Shader? FindShader(string shaderName)
    {
        if (LoadingSetting.Instance?.GetLoadShader != AssetFrom.Bundle)
            return Shader.Find(shaderName);
        return ABundleLoader.LoadShader(shaderName);
    }

    /// <summary>
    /// Loads the bundles of the listed assets ahead of use, one path after another, 30 frames apart. A path whose
    /// dependency bundle is not present yet is tried again; the others are taken off the list, which is consumed.
    /// </summary>
    public static void StartPrewarm(List<string> prewarms)
    {
        if (prewarms is null || prewarms.Count == 0)
            return;
        EnsureSetUp();
        ABundleLoader.Prewarm(prewarms[0], code =>
        {
            if (code != (int)LocalCode.ASSET_FAULT && prewarms.Count > 0)
                prewarms.RemoveAt(0);
            TimerMgr.StartFrameTick(30, _ => StartPrewarm(prewarms));
        });
    }

    public static void TraceBundleWaiting(bool trace) => ABundleLoader.CheckBundleWaiting = trace;

    /// <summary>Whether batch loads take their assets through asynchronous requests (true) or all in one step.</summary>
    public static void SyncAssetFromBundle(bool async) => ABundleLoader.AsyncAssetFromBundle = async;

    /// <summary>Makes the bundle loader read its manifest and tables again (after an update).</summary>
    internal static void RefreshBundleMeta() => ABundleLoader.ClearInit();
}
