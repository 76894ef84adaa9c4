using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class ManifestTests
{
    private static BundleManifest Parse(string json) => BundleManifest.Decode("AssetBundleManifest", System.Text.Encoding.UTF8.GetBytes(json));

    [Fact]
    public void All_dependencies_come_dependencies_first_each_once()
    {
        var m = Parse("""{"bundles":{"hero":{"deps":["mat","fx"]},"mat":{"deps":["shader"]},"fx":{"deps":["shader","tex"]},"shader":{"deps":[]},"tex":{}}}""");
        Assert.Equal(["shader", "mat", "tex", "fx"], m.GetAllDependencies("hero"));
        Assert.Equal(["mat", "fx"], m.GetDirectDependencies("hero"));
        Assert.Empty(m.GetAllDependencies("tex"));
        Assert.Empty(m.GetAllDependencies("unknown"));
        Assert.Equal(["hero", "mat", "fx", "shader", "tex"], m.GetAllAssetBundles());
    }

    [Theory]
    [InlineData("""{"bundles":{"a":{"deps":["b"]},"b":{"deps":["a"]}}}""")]
    [InlineData("""{"bundles":{"a":{"deps":["a"]}}}""")]
    [InlineData("""{"bundles":{"a":{"deps":["missing"]}}}""")]
    [InlineData("""{"bundles":{"a":{"deps":[3]}}}""")]
    [InlineData("""{"nothing":1}""")]
    [InlineData("""not json""")]
    public void A_manifest_with_circles_or_unknown_bundles_is_damaged(string json)
    {
        Assert.Throws<InvalidDataException>(() => Parse(json));
    }
}
