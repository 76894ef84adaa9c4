using Engine;
using Engine.Assets;

namespace Tessel.R9.Client;

/// <summary>The package's own asset bundles, opened from its platform folder when no one has opened them yet.</summary>
public static class PackageBundles
{
    /// <summary>The open bundle of that path, else the one opened now; none (logged by the engine) when it is missing or damaged.</summary>
    public static AssetBundle? Open(string bundlePath) =>
        AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.Name == bundlePath)
        ?? AssetBundle.LoadFromFile(Path.Combine(Application.PackagePath, Application.Platform, "AssetBundles", bundlePath));
}
