/*
 * Checks how BundleManifest turns JSON into a dependency graph and answers queries on it. Parse
 * feeds text through Decode, where damaged input must already fail, so the queries run on a
 * manifest that passed. The tests cover the order of results, refused input and a very deep chain.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class ManifestTests
{
    private static BundleManifest Parse(string json) => BundleManifest.Decode("AssetBundleManifest", System.Text.Encoding.UTF8.GetBytes(json));

    [Fact]
    public void All_dependencies_come_dependencies_first_each_once()
    {
        var m = Parse("""{"bundles":{"hero":{"deps":["mat","fx"]},"mat":{"deps":["shader"]},"fx":{"deps":["shader","tex"]},"shader":{"deps":[]},"tex":{}}}""");
        // The walk from hero goes to mat, which needs shader, then to fx, whose shader is already
        // listed and whose tex is not: shader, mat, tex, fx. The bundle asked about is left out of
        // its own list.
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

    [Fact]
    public void A_chain_of_twenty_thousand_dependencies_is_walked_without_exhausting_the_stack()
    {
        const int length = 20_000;
        var json = new System.Text.StringBuilder("""{"bundles":{""");
        for (var i = 0; i < length; i++)
            json.Append(i == 0 ? "" : ",").Append($$"""
                "b{{i}}":{"deps":[{{(i + 1 < length ? $"\"b{i + 1}\"" : "")}}]}
                """);
        json.Append("}}");
        BundleManifest? m = null;
        // A small stack, as a worker thread may have: a walk that recursed once per link would overflow it.
        var run = new Thread(() => m = Parse(json.ToString()), 256 * 1024);
        run.Start();
        // Join must come before m is read, since the other thread assigns it.
        run.Join();

        var all = m!.GetAllDependencies("b0");
        Assert.Equal(length - 1, all.Length);
        // Deepest first: b19999 needs nothing and leads, while b1, the direct dependency of b0,
        // closes the list.
        Assert.Equal(("b19999", "b1"), (all[0], all[^1]));
        Assert.Equal(["b19999"], m.GetAllDependencies("b19998"));
    }
}
