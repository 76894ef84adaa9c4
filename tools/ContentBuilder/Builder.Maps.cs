/*
 * Adds sample scenes with their models, and the maps' height map and navigation data, to the
 * bundle being built, through the caller's item list and the shared asset-to-bundle table.
 */
using Engine.Assets;

namespace Tessel.Tools.ContentBuilder;

public static partial class Builder
{
    /// <summary>The sample maps of a bundle: scenes with the models they draw, and the maps' data files.</summary>
    private static void AddMaps(BundleDescription bundle, string bundlePath, List<BundleItem> items, BuildResult result)
    {
        foreach (var (sceneName, map) in bundle.Maps.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            RelativePath.Check(sceneName, "the scene name");
            var scene = SampleMaps.Scene(map);
            Validate(AssetKind.Scene, sceneName, scene);
            items.Add(new BundleItem(sceneName, AssetKind.Scene, scene));
            AddTableEntry(result, sceneName, bundlePath);
            // Models are listed beside their scene: for "maps/town" the folder is "maps/", for a
            // scene name without a slash it is empty.
            var folder = sceneName.Contains('/') ? sceneName[..(sceneName.LastIndexOf('/') + 1)] : string.Empty;
            foreach (var (name, bytes) in SampleMaps.Models(map))
            {
                Validate(AssetKind.Model, folder + name, bytes);
                // Stored under the bare model name but listed with the folder, so two scenes in
                // one folder that yield the same model name fail as a duplicate in AddTableEntry.
                items.Add(new BundleItem(name, AssetKind.Model, bytes));
                AddTableEntry(result, folder + name, bundlePath);
            }
        }

        foreach (var (prefix, map) in bundle.MapData.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            RelativePath.Check(prefix, "the map data path");
            var (heightMap, navMesh) = SampleMaps.Data(map);
            foreach (var (suffix, bytes) in new[] { (SampleMaps.HeightMapSuffix, heightMap), (SampleMaps.NavMeshSuffix, navMesh) })
            {
                var assetPath = prefix + suffix;
                items.Add(new BundleItem(assetPath[(assetPath.LastIndexOf('/') + 1)..], AssetKind.Text, bytes));
                AddTableEntry(result, assetPath, bundlePath);
            }
        }
    }
}
