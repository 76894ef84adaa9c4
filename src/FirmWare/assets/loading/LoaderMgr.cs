using Engine;
using Tessel.R9.Base;

namespace Tessel.R9.FirmWare;

/// <summary>
/// The one door through which the system loads its assets. The synchronous loads here bypass the queues and the
/// reference counts: they choose between the built-in resources and the asset bundles, and the caller owns the
/// result.
/// </summary>
public static partial class LoaderMgr
{
    /// <summary>
    /// Loads one asset at once. From bundles through the bundle table; from the built-in resources by the path
    /// without its ending. Without <paramref name="type"/> any asset of that name serves. None when nothing loads.
    /// </summary>
    public static EngineObject? LoadSync(string assetPath, AssetFrom assetFrom, Type? type = null) => assetFrom switch
    {
        AssetFrom.Bundle => ABundleLoader.LoadSync(assetPath, type ?? typeof(EngineObject)),
        AssetFrom.Resource => ResourcesLoader.LoadSync(assetPath, type),
        _ => null,
    };

    /// <summary>Every object stored under the path: the whole bundle of a bundle asset, or every resource under the path.</summary>
    public static EngineObject[]? LoadAll(string assetPath, AssetFrom assetFrom) => assetFrom switch
    {
        AssetFrom.Bundle => ABundleLoader.LoadAll(assetPath),
        AssetFrom.Resource => ResourcesLoader.LoadAll(assetPath),
        _ => null,
    };
}
