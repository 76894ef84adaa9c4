/*
 * Takes the sample arena from the content builder to a walkable scene. The constructor resets the
 * static managers and builds one bundle for the scene and one for its data; the test then loads
 * both and steps the host until the callback reports.
 */
using System.Numerics;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework.Tests.core.data;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.world;

/// <summary>The sample arena as the content builder makes it, loaded by the scene manager with its data.</summary>
[Collection("Static")]
public sealed class SampleArenaLoadTests : IDisposable
{
    private const string Scene = "Scene/Arena";
    /// <summary>
    /// Both data paths extend the one MapData key, Data/Scene/Arena, with a suffix of their own.
    /// </summary>
    private const string HeightMap = "Data/Scene/Arena_HeightMap";
    private const string NavMesh = "Data/Scene/Arena_Navmesh";
    private readonly DataWorld _w = new();

    public SampleArenaLoadTests()
    {
        SceneMgr.Reset();
        AudioManager.Reset();
        _w.Source("loading.setting", """{"type":"Tessel.R9.FirmWare.LoadingSetting","fields":{"_loadScene":"Bundle"}}""");
        _w.Build(new BuildDescription
        {
            Resources = { ["Setting/LoadingSetting.setting"] = "loading.setting" },
            Bundles =
            {
                ["scene/arena"] = new BundleDescription { Maps = { [Scene] = "arena" } },
                ["data/arena"] = new BundleDescription { MapData = { ["Data/Scene/Arena"] = "arena" }, Compress = true },
            },
        });
    }

    public void Dispose()
    {
        // The managers are static and outlive the test, so they are reset before the world they
        // loaded from goes away.
        SceneMgr.Reset();
        AudioManager.Reset();
        _w.Dispose();
    }

    [Fact]
    public void The_arena_loads_with_its_root_height_map_and_navigation_and_a_path_runs_between_the_bases()
    {
        var codes = new List<int>();
        SceneMgr.LoadScene(Scene, [HeightMap, NavMesh], MatQuality.HI, LoaderMgr.ClearFlag.None, codes.Add);
        _w.StepUntil(() => codes.Count > 0);
        // Steps on after the first callback, so that a second one would show up in codes.
        _w.Host.Step(3, 0.01f);

        Assert.Equal([0], codes);
        Assert.Equal(ArenaScene.RootName, SceneMgr.CurSceneRoot!.SceneObject.Name);
        Assert.True(SceneMgr.CurHeightMap!.GetMapHeight(new Vector3(100, 0, 100), out var centre));
        Assert.Equal(ArenaGround.CentreHeight, centre, 3);
        var (_, path) = ArenaNav.Search(SceneMgr.CurNav!, SampleArena.Spawns(1)[0], SampleArena.Spawns(2)[0]);
        // The route may have several segments, so the goal is the last point of the last one.
        Assert.True(ArenaNav.HorizontalDistance(path![^1][^1], SampleArena.Spawns(2)[0]) < 0.5f);
        Assert.Empty(_w.Errors);
    }
}
