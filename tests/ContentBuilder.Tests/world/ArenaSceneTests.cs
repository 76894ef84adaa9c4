/*
 * Opens the built arena bundles in a headless engine and checks scene objects, drawn models,
 * colliders and data files against the numbers in SampleArena and ArenaScene. For each test the
 * constructor opens the scene bundle, starts an additive load and steps the host until the scene
 * is there. Dispose then unloads the open bundles, so the next test starts with none. The build
 * itself is shared through ArenaBuild, while the host, the log and the scene are made anew.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Tessel.R9.Framework;

namespace Tessel.Tools.ContentBuilder.Tests.world;

/// <summary>The built arena bundles opened and loaded by the engine as a game would: scene, models, colliders, data files.</summary>
[Collection("Builder")]
public sealed class ArenaSceneTests : IClassFixture<ArenaBuild>, IDisposable
{
    // The fog's defaults: base plane 0.75 high, obstacles counted up to 5.85 above it.
    private const float FogBase = 0.75f;
    /// <summary>
    /// A fog cast starts at 0.75 + 5.85 = 6.6 and ends at 0.75, so ground below the base plane is
    /// out of its reach.
    /// </summary>
    private const float FogRange = 5.85f;

    private readonly ArenaBuild _build;
    /// <summary>
    /// Field initialisers run in written order before the constructor body, so the capture is
    /// already in place when the host starts and the scene loads.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();
    private readonly Scene _scene;

    public ArenaSceneTests(ArenaBuild build)
    {
        _build = build;
        Assert.NotNull(AssetBundle.LoadFromFile(build.BundleFile(ArenaBuild.SceneBundle)));
        // The scene is built over frames.
        var load = SceneLoader.LoadAdditiveAsync(SampleArena.SceneName);
        // The limit of 100 steps makes a load that never finishes fail at the null check below
        // instead of hanging the test run.
        for (var i = 0; i < 100 && !load.IsDone; i++)
            _host.Step();
        _scene = load.Scene!;
        Assert.NotNull(_scene);
        _host.Step();
    }

    public void Dispose()
    {
        // Bundles belong to the engine, not to this instance. This also closes the data bundle,
        // which its test opens and leaves open.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
            b.Unload(true);
        _log.Dispose();
    }

    /// <summary>
    /// Gives the layer's number, not a mask; the casts shift 1 by it. Layer 3, for example, would
    /// give the mask 8. An unknown name throws.
    /// </summary>
    private static int Layer(string name) => LayerTable.Layers.First(l => l.Name == name).Layer;

    [Fact]
    public void The_scene_has_one_root_holding_the_map_the_spawns_the_item_spots_and_the_timeline_slot()
    {
        var root = Assert.Single(_scene.RootObjects);
        Assert.Equal(ArenaScene.RootName, root.Name);
        Assert.Same(root, SceneObject.Find(ArenaScene.RootName));
        Assert.NotNull(root.GetComponent<SceneRoot>());
        foreach (var team in new[] { 1, 2 })
        {
            var spawns = SceneObject.Find($"{ArenaScene.RootName}/Team{team}/Spawns")!.Transform;
            // Compares whole sequences, so the number of spawns, their order and their positions
            // must all match.
            Assert.Equal(SampleArena.Spawns(team), Enumerable.Range(0, spawns.ChildCount).Select(i => spawns.GetChild(i).Position));
        }
        foreach (var spot in SampleArena.ItemSpots)
        {
            var t = SceneObject.Find($"{ArenaScene.RootName}/SceneItems/{spot.Group}/{spot.Name}")!.Transform;
            Assert.True(Vector3.Distance(spot.Position, t.Position) < 1e-4f, spot.Name);
            // The item records read a heading as a turn about the vertical axis from +z, and the scale from y.
            var heading = Vector3.Transform(Vector3.UnitZ, t.Rotation);
            // A rotation of 90 degrees turns +z into (sin 90, 0, cos 90) = (1, 0, 0), which is +x.
            Assert.True(Vector3.Distance(heading, new Vector3(MathF.Sin(spot.Rotation * MathF.PI / 180), 0, MathF.Cos(spot.Rotation * MathF.PI / 180))) < 1e-4f, spot.Name);
            Assert.Equal(spot.Scale, t.LocalScale.Y, 4);
        }
        Assert.NotNull(SceneObject.Find($"{ArenaScene.RootName}/{ArenaScene.TimelineName}/{ArenaScene.IntroDirectorName}")?.GetComponent<Engine.Timeline.Director>());
        Assert.DoesNotContain(_log.Lines, l => l.Severity == LogSeverity.Error);
    }

    [Fact]
    public void The_ground_and_every_block_are_drawn_with_the_models_of_the_bundle()
    {
        var ground = SceneObject.Find(ArenaScene.RootName + "/Ground")!;
        var colours = ground.GetComponentsInChildren<MeshRenderer>().Select(r => r.SharedMaterial!.Color).ToHashSet();
        // The first set must be contained in the second: the ground has to use these six colours
        // and may use more.
        Assert.Superset(new[] { ArenaScene.GrassColor, ArenaScene.HillColor, ArenaScene.LaneColor, ArenaScene.CentreColor, ArenaScene.Team1Color, ArenaScene.Team2Color }.ToHashSet(), colours);
        foreach (var b in SampleArena.Walls.Concat(SampleArena.Blocks))
        {
            // Looked up by bare name without the root's path, so block names have to be unique in
            // the scene.
            var obj = SceneObject.Find(b.Name)!;
            var renderer = Assert.Single(obj.GetComponentsInChildren<MeshRenderer>());
            Assert.Equal(ArenaScene.ColorOf(b.Kind), renderer.SharedMaterial!.Color);
            // A unit box scaled by the block's object covers the block.
            Assert.True(Vector3.Distance(renderer.Bounds.Size, b.Size) < 1e-3f && Vector3.Distance(renderer.Bounds.Center, b.Centre) < 1e-3f, b.Name);
        }
    }

    /// <summary>
    /// Only names go into the rows. The test finds the block again with Single, which throws if two
    /// blocks share a name.
    /// </summary>
    public static TheoryData<string> BlockNames => new(SampleArena.Walls.Concat(SampleArena.Blocks).Select(b => b.Name));

    [Theory]
    [MemberData(nameof(BlockNames))]
    public void The_fogs_downward_casts_meet_every_wall_and_block_on_the_obstacle_layer(string name)
    {
        var block = SampleArena.Walls.Concat(SampleArena.Blocks).Single(b => b.Name == name);
        var from = new Vector3(block.X, FogBase + FogRange, block.Z);
        Assert.True(PhysicsWorld.Raycast(from, -Vector3.UnitY, out var hit, FogRange, 1 << Layer(ArenaScene.ObstacleLayerName)), name);
        Assert.Equal(name, hit.SceneObject.Name);
        // The same cast without a layer mask must meet the same block first, which shows that
        // nothing on another layer hangs above it.
        Assert.True(PhysicsWorld.Raycast(from, -Vector3.UnitY, out var any, FogRange), name);
        Assert.Equal(name, any.SceneObject.Name);
        // Blocks that are not solid carry trigger colliders, and the casts must meet those as
        // well.
        Assert.Equal(!block.Solid, hit.Collider.IsTrigger);
    }

    /// <summary>
    /// Points as x and z, picked where no wall or block stands and the ground stays below the end
    /// of the fog cast.
    /// </summary>
    public static TheoryData<string, float, float> OpenGround => new()
    {
        { "centre top", 100, 100 },
        { "hill top", 60, 130 },
        { "top lane", 24, 100 },
        { "mid lane", 60, 60 },
        { "base 2", 176, 176 },
    };

    [Theory]
    [MemberData(nameof(OpenGround))]
    public void Over_open_ground_the_fog_casts_meet_nothing_and_a_longer_cast_meets_the_ground_at_the_map_height(string where, float x, float z)
    {
        var from = new Vector3(x, FogBase + FogRange, z);
        // The message is put together even when the assertion holds, and then no collider was hit,
        // hence the null check.
        Assert.False(PhysicsWorld.Raycast(from, -Vector3.UnitY, out var hit, FogRange), $"{where}: the fog cast meets {(hit.Collider is null ? "" : hit.SceneObject.Name)}");
        // Twenty units down from 6.6 reach to -13.4, well past the ground, and the mask leaves
        // only the terrain layer to be met.
        Assert.True(PhysicsWorld.Raycast(from, -Vector3.UnitY, out var ground, 20, 1 << Layer(ArenaScene.TerrainLayerName)), where);
        Assert.True(_build.HeightMap.GetMapHeight(new Vector3(x, 0, z), out var h));
        // The collider's triangles and the height map interpolate differently between their nodes,
        // so a small gap is allowed.
        Assert.True(MathF.Abs(ground.Point.Y - h) < 0.03f, $"{where}: collider {ground.Point.Y}, height map {h}");
    }

    [Fact]
    public void A_cast_across_the_arena_stops_at_the_outer_wall()
    {
        // Each row gives a start, a direction and the wall expected first. The cast runs one unit
        // above the ground, and its length of 500 is more than the arena's width.
        foreach (var (from, direction, wall) in new[] { (SampleArena.At(100, 60), Vector3.UnitX, "Wall_East"), (SampleArena.At(90, 100), -Vector3.UnitZ, "Wall_South") })
        {
            Assert.True(PhysicsWorld.Raycast(from + Vector3.UnitY, direction, out var hit, 500, 1 << Layer(ArenaScene.ObstacleLayerName)));
            Assert.Equal(wall, hit.SceneObject.Name);
        }
    }

    [Fact]
    public void The_data_bundle_holds_the_height_map_and_navigation_under_names_that_end_as_the_scene_loader_looks_for()
    {
        var data = AssetBundle.LoadFromFile(_build.BundleFile(ArenaBuild.DataBundle))!;
        var heights = data.LoadAsset<TextAsset>("Arena" + SampleMaps.HeightMapSuffix)!;
        var nav = data.LoadAsset<TextAsset>("Arena" + SampleMaps.NavMeshSuffix)!;
        Assert.EndsWith(SampleMaps.HeightMapSuffix, heights.Name, StringComparison.Ordinal);
        Assert.EndsWith(SampleMaps.NavMeshSuffix, nav.Name, StringComparison.Ordinal);
        Assert.Equal(_build.HeightMapBytes, heights.Bytes);
        Assert.Equal(_build.NavMeshBytes, nav.Bytes);
        // The single MapData entry "Data/Scene/Arena" yields two assets, told apart by their
        // suffixes.
        Assert.Equal(ArenaBuild.DataBundle, _build.Result.Asset2Bundle["data/scene/arena_heightmap"]);
        Assert.Equal(ArenaBuild.DataBundle, _build.Result.Asset2Bundle["data/scene/arena_navmesh"]);
        Assert.Equal(ArenaBuild.SceneBundle, _build.Result.Asset2Bundle["scene/arena"]);
        Assert.Equal(ArenaBuild.SceneBundle, _build.Result.Asset2Bundle["scene/" + ArenaScene.GroundModel.ToLowerInvariant()]);
        // Equal bytes alone do not show that the data can be used, so what came out of the bundle
        // is also loaded into a navigation and a height map.
        using var navigation = new Navigation();
        Assert.True(navigation.RefreshData(nav.Bytes));
        var map = new HeightMap();
        map.Load(heights.Bytes);
        Assert.True(map.GetMapHeight(new Vector3(100, 0, 100), out var h) && MathF.Abs(h - ArenaGround.CentreHeight) < 1e-3f);
    }
}
