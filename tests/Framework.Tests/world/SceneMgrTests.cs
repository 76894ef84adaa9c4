/*
 * Exercises the static scene manager: loading with and without data, failing, clearing, overtaking
 * one load by another, and the common scenes. A load returns at once and reports through a
 * callback, so a test starts it, steps the world until the callback has been counted and then
 * looks at the manager's current scene, root, height map and navigation. Those are static, so each
 * test sets up its own SceneWorld and disposes it at the end. Tests about ordering hold up the
 * manager's work thread with a gate job.
 */
using System.Numerics;
using Engine;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework.Tests.core.data;
using Tessel.Tools.ContentBuilder;
using static Tessel.R9.Framework.Tests.world.SceneWorld;

namespace Tessel.R9.Framework.Tests.world;

[Collection("Static")]
public sealed class SceneMgrTests : IDisposable
{
    private readonly SceneWorld _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_scene_with_its_data_loads_its_height_map_navigation_and_root_and_reports_once()
    {
        var order = new List<string>();
        // The hook must have run by the time the callback is seen, and must not run again in the
        // five steps after it.
        SceneMgr.OnSceneChanged = () => order.Add("changed");
        var outcome = Load(Arena, ArenaHeight, ArenaMesh, Note);
        Assert.Equal(Arena, SceneMgr.CurSceneName);
        // The scene's name is set within the call, while the outcome comes only with later steps.
        Assert.Equal(0, outcome.Calls);
        _s.W.StepUntil(() => outcome.Calls > 0);
        order.Add("done");
        _s.Step(5);

        Assert.Equal(0, outcome.Code);
        Assert.Equal(["changed", "done"], order);
        var scene = SceneManager.GetSceneByName("Arena")!;
        Assert.Same(scene, SceneManager.ActiveScene);
        var root = SceneMgr.CurSceneRoot!;
        Assert.Same(scene, root.SceneObject.Scene);
        Assert.Equal(Vector3.Zero, root.Transform.Position);
        Assert.Equal(Vector3.One, root.Transform.LocalScale);

        var map = SceneMgr.CurHeightMap!;
        Assert.Equal(TestArena.Nodes, map.MapData!.node_col);
        var onGround = new Vector3(12, 0, 12);
        Assert.True(map.SamplePosition(ref onGround));
        Assert.True(SceneMgr.CurNav!.HasMesh);
        var (_, path) = ArenaNav.Search(SceneMgr.CurNav, new Vector3(10, 0, 20), new Vector3(30, 0, 25));
        Assert.NotEmpty(path!);

        // The data are held only while their bytes are copied.
        foreach (var data in new[] { ArenaHeight, ArenaMesh, Note })
            Assert.Equal(0, LoaderMgr.ReferenceCount(data));
        // Each stage logs exactly one line, so a stage that ran twice would fail here.
        foreach (var line in new[] { "hm takes ", "nav takes ", "sceneRoot get: ", "scene takes ", "scene finish in:" })
            Assert.Single(_s.Debug, l => l.StartsWith(line, StringComparison.Ordinal));
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void Without_data_only_the_scene_loads_and_the_height_map_and_navigation_stay_as_they_were()
    {
        // The first load provides a height map and a navigation, so there is something for the
        // load without data to leave alone.
        Assert.Equal(0, _s.Loaded(Field, FieldHeight).Code);
        var map = SceneMgr.CurHeightMap;
        var nav = SceneMgr.CurNav;

        Assert.Equal(0, _s.Loaded(Arena, null).Code);

        Assert.Same(map, SceneMgr.CurHeightMap);
        Assert.Same(nav, SceneMgr.CurNav);
        Assert.Equal(Arena, SceneMgr.CurSceneName);
    }

    [Fact]
    public void Data_without_a_navigation_mesh_leaves_a_navigation_without_a_mesh_and_without_a_height_map_keeps_the_old_one()
    {
        Assert.Equal(0, _s.Loaded(Field, FieldHeight).Code);
        var map = SceneMgr.CurHeightMap;
        // Loading data always brings a navigation, even when none of them is a mesh; a search on
        // it then logs an error.
        Assert.False(SceneMgr.CurNav!.HasMesh);
        SceneMgr.CurNav.StartSearch(Vector3.Zero, Vector3.One, (ushort)NAV_FLAG_TYPE.DEFAULT, (_, _) => { });
        Assert.Contains("No navmesh this scene!!!", _s.Errors);

        // The opposite case: with only a mesh in the data, the height map of the earlier scene
        // stays current.
        Assert.Equal(0, _s.Loaded(Arena, ArenaMesh).Code);

        Assert.Same(map, SceneMgr.CurHeightMap);
        Assert.True(SceneMgr.CurNav.HasMesh);
    }

    /// <summary>
    /// Each row gives the scene, its data, the expected code and a text that some error line must
    /// contain; a null text skips the log check.
    /// </summary>
    public static TheoryData<string, string[]?, int, string?> Failures => new()
    {
        // The scene task turns any loader failure into FAILED.
        { "Scenes/Nowhere.scene", null, (int)LocalCode.FAILED, null },
        { Broken, null, (int)LocalCode.FAILED, "damaged" },
        // The data task passes the loader's own code on.
        { Field, [Missing], (int)LocalCode.PATH_NOT_FOUND, null },
        { Field, [BadHeight], (int)LocalCode.EXCEPTION_IN_THREAD, "EndOfStream" },
        { Field, [BadNav], (int)LocalCode.FAILED, "Load navmesh fail:" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_reports_its_code_once_and_does_not_run_the_scene_changed_hook(string scene, string[]? datas, int code, string? logged)
    {
        var changed = 0;
        SceneMgr.OnSceneChanged = () => changed++;

        var outcome = _s.Loaded(scene, datas);

        Assert.Equal(code, outcome.Code);
        Assert.Equal(0, changed);
        if (logged is not null)
            Assert.Contains(_s.Errors, e => e.Contains(logged));
    }

    /// <summary>
    /// The new height map takes the old one's place even though its parsing fails, so callers find
    /// an object without a grid. Height queries on it return false and do not throw.
    /// </summary>
    [Fact]
    public void A_height_map_that_cannot_be_parsed_leaves_a_new_height_map_without_grid()
    {
        Assert.Equal(0, _s.Loaded(Field, FieldHeight).Code);
        var old = SceneMgr.CurHeightMap;

        Assert.Equal((int)LocalCode.EXCEPTION_IN_THREAD, _s.Loaded(Field.Replace("Field", "Arena"), BadHeight).Code);

        Assert.NotSame(old, SceneMgr.CurHeightMap);
        Assert.Null(SceneMgr.CurHeightMap!.MapData);
        Assert.False(SceneMgr.CurHeightMap.GetMapHeight(Vector3.One, out _));
    }

    [Fact]
    public void A_root_that_never_shows_up_fails_the_load_once_five_seconds_after_the_wait_began()
    {
        var outcome = Load(Bare);
        // The wait for the root starts once the scene exists, so the clock is read at that point
        // and not at the call.
        _s.W.StepUntil(() => SceneManager.GetSceneByName("Bare") is not null);
        var began = Time.RealtimeSinceStartup;
        // Up to 40 steps of a quarter second allow ten seconds, twice the expected limit, so a
        // load that never gives up ends the loop too.
        for (var i = 0; i < 40 && outcome.Calls == 0; i++)
            _s.Step(1, 0.25f);
        _s.Step(5);

        Assert.Equal((int)LocalCode.FAILED, outcome.Code);
        // Time moves in steps of 0.25, so the report can come somewhat after the five seconds but
        // not before them.
        Assert.InRange(outcome.At - began, 5.0, 5.6);
        Assert.Contains(_s.Errors, e => e.Contains("无法在场景" + Bare + "中找到SceneRoot"));
        Assert.Null(SceneMgr.CurSceneRoot);
    }

    [Fact]
    public void A_root_that_shows_up_after_four_seconds_still_loads()
    {
        var outcome = Load(Late);
        _s.W.StepUntil(() => SceneManager.GetSceneByName("Late") is not null);
        // 16 steps of 0.25 make four seconds, still inside the limit, so nothing may have been
        // reported yet.
        _s.Step(16, 0.25f);
        Assert.Equal(0, outcome.Calls);

        // The root object is in the scene but inactive; activating it is what lets the manager
        // find it.
        SceneManager.GetSceneByName("Late")!.RootObjects[0].SetActive(true);
        _s.W.StepUntil(() => outcome.Calls > 0);

        Assert.Equal(0, outcome.Code);
        Assert.NotNull(SceneMgr.CurSceneRoot);
    }

    [Fact]
    public void The_root_is_taken_from_the_scene_just_loaded_even_with_an_older_scene_beside_it()
    {
        Assert.Equal(0, _s.Loaded(Field).Code);
        var fieldRoot = SceneMgr.CurSceneRoot;

        Assert.Equal(0, _s.Loaded(Arena).Code);

        // A search over all loaded scenes could return the older root, so both the object and the
        // name of its scene are checked.
        Assert.NotSame(fieldRoot, SceneMgr.CurSceneRoot);
        Assert.Equal("Arena", SceneMgr.CurSceneRoot!.SceneObject.Scene.Name);
    }

    [Fact]
    public void Without_a_callback_the_load_runs_and_a_hook_that_throws_is_logged_without_losing_the_callback()
    {
        var changed = 0;
        SceneMgr.OnSceneChanged = () => changed++;
        // Without a callback the hook is the only sign that the load has finished.
        SceneMgr.LoadScene(Field, null, MatQuality.LOW, LoaderMgr.ClearFlag.None, null);
        _s.W.StepUntil(() => changed == 1);

        SceneMgr.ClearScene();
        // The exception goes to the error log, and the load still reports 0.
        SceneMgr.OnSceneChanged = () => throw new InvalidOperationException("hook fault");
        var outcome = _s.Loaded(Arena);

        Assert.Equal(0, outcome.Code);
        Assert.Contains(_s.Errors, e => e.Contains("hook fault"));
    }

    [Fact]
    public void Clearing_drops_height_map_and_navigation_frees_the_mesh_and_unloads_the_scene_but_keeps_the_root()
    {
        Assert.Equal(0, _s.Loaded(Arena, ArenaHeight, ArenaMesh).Code);
        var nav = SceneMgr.CurNav!;
        var root = SceneMgr.CurSceneRoot;

        SceneMgr.ClearScene();

        Assert.Null(SceneMgr.CurHeightMap);
        Assert.Null(SceneMgr.CurNav);
        Assert.Null(SceneMgr.CurSceneName);
        // Only the reference stays: the root's object is destroyed with its scene, so it is not
        // null and yet no longer alive further down.
        Assert.Same(root, SceneMgr.CurSceneRoot);
        Assert.Null(SceneManager.GetSceneByName("Arena"));
        // The navigation is dropped from the manager at once, but its mesh is freed only in a
        // later step, so the test keeps its own reference to watch it.
        _s.W.StepUntil(() => !nav.HasMesh);
        Assert.False(EngineObject.IsAlive(root));

        // With no current scene a clear only drops the references.
        SceneMgr.ClearScene();
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void A_load_cleared_before_its_data_arrive_is_cancelled_and_neither_its_data_nor_its_scene_come_back()
    {
        var changed = 0;
        SceneMgr.OnSceneChanged = () => changed++;
        var outcome = Load(Arena, ArenaHeight, ArenaMesh);
        // Clears before any step has run. The callback still comes, with CANCELED, so a waiting
        // caller is not left hanging.
        SceneMgr.ClearScene();
        _s.W.StepUntil(() => outcome.Calls > 0);
        _s.Step(10);

        Assert.Equal((int)LocalCode.CANCELED, outcome.Code);
        Assert.Equal(0, changed);
        Assert.Null(SceneMgr.CurHeightMap);
        Assert.Null(SceneMgr.CurNav);
        Assert.Null(SceneManager.GetSceneByName("Arena"));
    }

    [Fact]
    public void A_height_job_that_runs_after_a_clear_does_not_bring_the_cleared_height_map_back()
    {
        using var gate = new ManualResetEventSlim();
        // Occupies the work thread until the gate opens, so jobs queued after it cannot start. The
        // wait has a timeout, so a failing test does not block the thread for ever.
        SceneMgr.WorkThread.Work(() => gate.Wait(DataWorld.TimeOut) ? 0 : 1, null);
        var outcome = Load(Arena, ArenaHeight, ArenaMesh);
        // Three entries are the gate job and the jobs for the two data. Only then is it certain
        // that the clear comes after they were queued.
        _s.W.StepUntil(() => SceneMgr.WorkThread.CoOpers.Count >= 3);

        SceneMgr.ClearScene();
        gate.Set();
        _s.W.StepUntil(() => outcome.Calls > 0);
        _s.Step(10);

        Assert.Equal((int)LocalCode.CANCELED, outcome.Code);
        Assert.Null(SceneMgr.CurHeightMap);
        Assert.Null(SceneMgr.CurNav);
    }

    /// <summary>
    /// Holds the older load's height job behind the gate while a newer load starts, so the old data
    /// arrive when their scene is no longer wanted. The newer load's map, name and root must
    /// remain.
    /// </summary>
    [Fact]
    public void A_newer_load_wins_over_an_older_one_whose_data_come_back_after_it()
    {
        using var gate = new ManualResetEventSlim();
        SceneMgr.WorkThread.Work(() => gate.Wait(DataWorld.TimeOut) ? 0 : 1, null);
        var older = Load(Arena, ArenaHeight);
        // Two entries here: the gate job and the older load's single data job.
        _s.W.StepUntil(() => SceneMgr.WorkThread.CoOpers.Count >= 2);
        var newer = Load(Field, FieldHeight);
        gate.Set();
        _s.W.StepUntil(() => older.Calls > 0 && newer.Calls > 0);
        _s.Step(10);

        Assert.Equal((int)LocalCode.CANCELED, older.Code);
        Assert.Equal(0, newer.Code);
        Assert.Equal(FieldNodes, SceneMgr.CurHeightMap!.MapData!.node_col);
        Assert.Equal(Field, SceneMgr.CurSceneName);
        Assert.Equal("Field", SceneMgr.CurSceneRoot!.SceneObject.Scene.Name);
    }

    [Fact]
    public void Common_scenes_load_once_with_their_roots_recorded_and_a_second_call_is_refused()
    {
        var codes = new List<int>();
        SceneMgr.LoadCommonScene([Light, Shared], codes.Add);
        _s.W.StepUntil(() => codes.Count > 0);

        Assert.Equal([0], codes);
        var common = SceneMgr.CommonScenes!;
        // Each entry pairs the scene with a second pair, whose key may be null and whose value is
        // the root. Light has only the root; in Shared both sit on the same scene object.
        var light = common[Light];
        Assert.Equal("Light", light.Key.Name);
        Assert.Null(light.Value.Key);
        Assert.Equal("Lights", light.Value.Value!.SceneObject.Name);
        var shared = common[Shared];
        Assert.NotNull(shared.Value.Key);
        Assert.Same(shared.Value.Key!.SceneObject, shared.Value.Value!.SceneObject);
        // The call is allowed once, so a second one throws even after the first has finished.
        var e = Assert.Throws<InvalidOperationException>(() => SceneMgr.LoadCommonScene([Light], null));
        Assert.StartsWith("不能调用加载通用场景函数,调用者:", e.Message);
    }

    /// <summary>
    /// The scenes load one after another, so the failing first one keeps Light from being loaded.
    /// The dictionary exists but is empty, and a further call throws even with an empty list.
    /// </summary>
    [Fact]
    public void A_failed_common_scene_ends_the_chain_with_its_code_and_still_counts_as_the_one_call()
    {
        var codes = new List<int>();
        SceneMgr.LoadCommonScene(["Scenes/Nowhere.scene", Light], codes.Add);
        _s.W.StepUntil(() => codes.Count > 0);
        _s.Step(5);

        Assert.Single(codes);
        Assert.NotEqual(0, codes[0]);
        Assert.Empty(SceneMgr.CommonScenes!);
        Assert.Null(SceneManager.GetSceneByName("Light"));
        Assert.Throws<InvalidOperationException>(() => SceneMgr.LoadCommonScene([], null));
    }

    [Fact]
    public void An_empty_common_scene_list_reports_0_within_the_call()
    {
        var codes = new List<int>();
        // No step is needed: with nothing to load, the callback runs before the call returns.
        SceneMgr.LoadCommonScene([], codes.Add);
        Assert.Equal([0], codes);
        Assert.Empty(SceneMgr.CommonScenes!);
    }

    [Fact]
    public void The_recycle_bin_check_logs_only_when_the_bin_exists()
    {
        SceneMgr.CheckRecycleBin();
        Assert.Empty(_s.Errors);
        // Creating an object with that name is enough for the check to find it, so the variable is
        // discarded.
        _ = new SceneObject(SceneMgr.RecycleBinName);
        SceneMgr.CheckRecycleBin();
        Assert.Equal(["@资源策划！倒垃圾啦！！！"], _s.Errors);
    }
}
