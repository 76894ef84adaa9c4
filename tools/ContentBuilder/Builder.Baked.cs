/*
 * Adds baked characters and the optional hue table to the bundle being built, appending each asset
 * to the caller's item list and to the shared asset-to-bundle table.
 */
using Engine.Assets;
using Engine.Imaging;

namespace Tessel.Tools.ContentBuilder;

public static partial class Builder
{
    /// <summary>Each baked character: its baked file PREFIX.bytes and its bone texture PREFIX_bones.png; and the hue table when asked.</summary>
    private static void AddBaked(BundleDescription bundle, string bundlePath, List<BundleItem> items, BuildResult result)
    {
        foreach (var (prefix, character) in bundle.Baked.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            RelativePath.Check(prefix, "the baked character path");
            var texturePath = prefix + CharacterBaker.TextureSuffix;
            // The bake is given the texture's path and returns both assets together, so the path
            // passed here must be the one the texture is listed under below.
            var (file, texture) = CharacterBaker.Bake(character, texturePath);
            foreach (var (assetPath, kind, bytes) in new[] { (prefix + CharacterBaker.FileEnding, AssetKind.Text, file), (texturePath, AssetKind.Texture, PngEncoder.Encode(texture)) })
            {
                // The bundle stores only the last part of the path, while the table keeps the
                // whole path, which must be unique in the build.
                items.Add(new BundleItem(assetPath[(assetPath.LastIndexOf('/') + 1)..], kind, bytes));
                AddTableEntry(result, assetPath, bundlePath);
            }
        }

        if (bundle.HueTable is { } hue)
        {
            RelativePath.Check(hue, "the hue table path");
            if (!hue.EndsWith(".tga", StringComparison.OrdinalIgnoreCase))
                throw new BuildException($"the hue table '{hue}' needs the ending .tga");
            items.Add(new BundleItem(hue[(hue.LastIndexOf('/') + 1)..], AssetKind.Texture, HueTableWriter.Write()));
            AddTableEntry(result, hue, bundlePath);
        }
    }
}
