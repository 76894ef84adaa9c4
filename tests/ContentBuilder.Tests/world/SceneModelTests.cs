/*
 * Checks that a SceneModel puts the named model from an open bundle under its object on waking,
 * and logs an error when it cannot. The constructor starts a headless host and opens the arena's
 * scene bundle, which holds the models; Wake then sets up a holder and activates it. Dispose
 * unloads the open bundles, because the engine would otherwise keep them for the next test.
 */
using Engine;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;

namespace Tessel.Tools.ContentBuilder.Tests.world;

/// <summary>A scene model draws a model of an open bundle under its object when it wakes, or says why it cannot.</summary>
[Collection("Builder")]
public sealed class SceneModelTests : IClassFixture<ArenaBuild>, IDisposable
{
    /// <summary>
    /// Set on the holder only; the test expects the objects of the drawn model to take it over.
    /// </summary>
    private const int Layer = 15;
    private readonly LogCapture _log = new();

    public SceneModelTests(ArenaBuild build)
    {
        // No reference is kept and no frame is stepped, so the model has to appear during
        // activation itself.
        _ = new HeadlessHost();
        Assert.NotNull(AssetBundle.LoadFromFile(build.BundleFile(ArenaBuild.SceneBundle)));
    }

    public void Dispose()
    {
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
            b.Unload(true);
        _log.Dispose();
    }

    private static SceneModel Wake(string model, bool colliders)
    {
        var obj = new SceneObject("Holder") { Layer = Layer };
        // The object is inactive while the component is added, so waking waits for
        // SetActive(true). Without this the component would wake before Model and Colliders are
        // set.
        obj.SetActive(false);
        var m = obj.AddComponent<SceneModel>();
        (m.Model, m.Colliders) = (model, colliders);
        obj.SetActive(true);
        return m;
    }

    /// <summary>
    /// Holds the model, whether colliders are wanted, and the expected counts of renderers and mesh
    /// colliders. The rock is found with or without its .glb ending, and the ground has one mesh
    /// for each ArenaRegion value.
    /// </summary>
    public static TheoryData<string, bool, int, int> Drawn => new()
    {
        { "Arena_Rock.glb", false, 1, 0 },
        { "Arena_Rock", true, 1, 1 },
        { ArenaScene.GroundModel, true, Enum.GetValues<ArenaRegion>().Length, Enum.GetValues<ArenaRegion>().Length },
    };

    [Theory]
    [MemberData(nameof(Drawn))]
    public void A_model_of_an_open_bundle_is_drawn_on_the_holders_layer_with_colliders_when_asked(string model, bool colliders, int renderers, int meshColliders)
    {
        var m = Wake(model, colliders);
        Assert.NotNull(m.Instance);
        Assert.Same(m.Transform, m.Instance!.Transform.Parent);
        Assert.Equal(renderers, m.SceneObject.GetComponentsInChildren<MeshRenderer>().Length);
        Assert.Equal(meshColliders, m.SceneObject.GetComponentsInChildren<MeshCollider>().Length);
        Assert.All(m.SceneObject.GetComponentsInChildren<Transform>(), t => Assert.Equal(Layer, t.SceneObject.Layer));
        Assert.DoesNotContain(_log.Lines, l => l.Severity == LogSeverity.Error);
    }

    /// <summary>
    /// An empty name has a message of its own. "Scene/Arena" is in the open bundle, but as a scene,
    /// so it is reported as missing just like an unknown name.
    /// </summary>
    [Theory]
    [InlineData("", "names no model")]
    [InlineData("Nowhere.glb", "'Nowhere.glb' is in no open asset bundle")]
    [InlineData("Scene/Arena", "is in no open asset bundle")]
    public void A_missing_model_is_logged_and_nothing_is_drawn(string model, string logged)
    {
        var m = Wake(model, colliders: true);
        Assert.Null(m.Instance);
        Assert.Empty(m.SceneObject.GetComponentsInChildren<MeshRenderer>());
        Assert.Contains(_log.Lines, l => l.Severity == LogSeverity.Error && l.Line.Contains(logged, StringComparison.Ordinal));
    }
}
