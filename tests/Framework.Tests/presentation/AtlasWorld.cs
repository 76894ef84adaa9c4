using Engine;
using Engine.UI;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework.Tests.core.data;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>
/// Sample atlases built into bundles or the built-in resources, with the loading settings naming where UI assets
/// come from. "shared" is in Common (red) and in Bag (blue).
/// </summary>
public sealed class AtlasWorld : IDisposable
{
    public static readonly Dictionary<string, string[]> Sprites = new()
    {
        ["Common"] = ["hp", "shared"],
        ["Icons"] = ["coin"],
        ["Extra"] = ["gem"],
        ["Bag"] = ["shared", "sword"],
        ["Shop"] = ["cart"],
    };

    public AtlasWorld(bool bundles)
    {
        D = new DataWorld();
        UINode.Reset();
        SingletonRoot.Reset();
        AtlasMgr.Reset();
        var description = new BuildDescription();
        description.Resources["Setting/LoadingSetting.setting"] = D.Source("loading.setting",
            $$$"""{"type":"Tessel.R9.FirmWare.LoadingSetting","fields":{"_loadUi":"{{{(bundles ? "Bundle" : "Resource")}}}"}}""");
        foreach (var (atlas, names) in Sprites)
        {
            var packed = new AtlasDescription();
            foreach (var name in names)
                packed.Sprites[name] = new SpriteDescription { Size = [8, 8], Color = atlas == "Bag" ? [0f, 0f, 1f, 1f] : [1f, 0f, 0f, 1f] };
            var path = AtlasMgr.AtlasFolder + atlas;
            if (bundles)
                description.Bundles["ui/atlas/" + atlas.ToLowerInvariant()] = new BundleDescription { Atlases = { [path] = packed } };
            else
                description.Resources[path + ".atlas"] = D.Source(atlas + ".atlas", AtlasPacker.Pack(atlas, packed));
        }

        D.Build(description);
        // Bundles of an earlier test's folder must not answer for this one's.
        LoaderMgr.ABundleLoader.Reset();
    }

    public DataWorld D { get; }

    public static string PathOf(string atlas) => AtlasMgr.AtlasFolder + atlas;

    /// <summary>Loader references of an atlas (each lies in a bundle of its own); 0 when it was never loaded.</summary>
    public static long References(string atlas) => Math.Max(0, LoaderMgr.ReferenceCount(PathOf(atlas)));

    public int LoadCommon(params string[] names)
    {
        int? code = null;
        AtlasMgr.LoadCommonAtlas(c => code = c, names);
        D.StepUntil(() => code is not null);
        return code!.Value;
    }

    public int LoadPrivate(string ui, params string[] names)
    {
        int? code = null;
        AtlasMgr.LoadUIPrivateAtlas(ui, names, c => code = c);
        D.StepUntil(() => code is not null);
        return code!.Value;
    }

    public static Color32 Colour(Sprite sprite)
    {
        var image = sprite.Texture!.Image!;
        var x = (int)sprite.Rect.X + 1;
        var y = image.Height - 1 - ((int)sprite.Rect.Y + 1);
        var at = (y * image.Width + x) * 4;
        return new Color32(image.Rgba[at], image.Rgba[at + 1], image.Rgba[at + 2], image.Rgba[at + 3]);
    }

    public void Dispose() => D.Dispose();
}
