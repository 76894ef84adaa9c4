using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Physics;
using Engine.Rendering;
using Tessel.R9.Framework.Tests.core.engine;
using RenderTexture = Engine.Rendering.RenderTexture;

namespace Tessel.R9.Framework.Tests.world.fog;

/// <summary>
/// The fog-of-war system on the headless host: its set-up and failures, the participants, the cycle of pass, fade,
/// wait and upload over fixed steps, and what happens to passes still out when the system is set up again or
/// destroyed.
/// </summary>
/// <remarks>
/// The cycle speeds are chosen so that a fade and a wait each take exactly four fixed steps of 0.02 s (0.25 a
/// step, exact in binary), which makes the frame of each upload exact.
/// </remarks>
[Collection("Static")]
public sealed class FowSystemTests : IDisposable
{
    private const float Step = 0.02f;
    private static readonly Vector3 Centre = new(100f, 0.75f, 100f);
    private readonly EngineWorld _w = new();

    public FowSystemTests() => PhysicsWorld.FixedDeltaTime = Step;

    public void Dispose() => _w.Dispose();

    private static Camera NewCamera() => new SceneObject("world camera", typeof(Camera)).GetComponent<Camera>()!;

    private static FowSystem NewSystem(IFOWPassScheduler scheduler, Camera? camera = null)
    {
        camera ??= NewCamera();
        var fog = camera.SceneObject.AddComponent<FowSystem>();
        fog.PassScheduler = scheduler;
        fog.FogType = FogMaskType.Circular;
        fog.DispearSpeed = 12.5f;
        fog.RefreshTextureSpeed = 12.5f;
        return fog;
    }

    private void Frames(int count) => _w.Host.Step(count, Step);

    private static FakeFowPlayer Explorer(float x, float z, float radius = 10f) =>
        new(new Vector3(x, 0f, z), radius) { FowPlayerType = FowPlayerType.Explorer };

    private static FakeFowPlayer Stalker(float x, float z) =>
        new(new Vector3(x, 0f, z), 0f) { FowPlayerType = FowPlayerType.Stalker, Visible = true };

    public static TheoryData<string> FailedSetUps => new() { "no camera", "no width", "no depth", "no cells across", "no cells down", "effect shader failed" };

    [Theory]
    [MemberData(nameof(FailedSetUps))]
    public void A_set_up_that_cannot_work_leaves_the_fog_open_and_refuses_players(string what)
    {
        var fog = NewSystem(FOWPassScheduler.Inline);
        Camera? camera = NewCamera();
        switch (what)
        {
            case "no camera": camera = null; break;
            case "no width": fog.FogXSize = 0f; break;
            case "no depth": fog.FogZSize = -5f; break;
            case "no cells across": fog.FogTexWidth = 0; break;
            case "no cells down": fog.FogTexHeight = 0; break;
            case "effect shader failed":
                FogShaders.Register();
                Shader.Find(FogShaders.Effect)!.ReportCompiled(false, "test");
                break;
        }

        Assert.False(fog.Init(camera));
        Assert.False(fog.Initialized);
        Assert.False(fog.AddPlayer(Explorer(100, 100)));
        Assert.False(fog.RemovePlayer(Explorer(100, 100)));
        Assert.True(fog.IsVisibleInMap(new Vector3(-50f, 0f, -50f)));
        Assert.Null(fog.FowTexture);
        Assert.Null(fog.MinimapTexture);
        Frames(3); // nothing runs before a good Init
        Assert.Null(fog.FowMap);
    }

    [Fact]
    public void The_default_rectangle_has_its_corner_at_the_origin_and_cells_of_a_sixth_of_ten()
    {
        var fog = NewSystem(FOWPassScheduler.Inline);
        fog.GenerateMinimapMask = false;
        Assert.True(fog.Init(NewCamera()));

        Assert.Equal(new FOWMapPos(0, 0), fog.WorldPositionToFOW(new Vector3(0.1f, 0f, 0.1f)));
        Assert.Equal(new FOWMapPos(60, 60), fog.WorldPositionToFOW(Centre));
        Assert.Equal(new FOWMapPos(119, 0), fog.WorldPositionToFOW(new Vector3(199.9f, 5f, 1f)));
        Assert.Equal(new FOWMapPos(-1, 120), fog.WorldPositionToFOW(new Vector3(-0.1f, 0f, 200.1f)));
        Assert.Equal(new Vector2(0.5f, 0.25f), fog.WorldPositionTo2DLocal(new Vector3(100f, 0f, 50f)));
        Assert.Equal(new Vector3(0f, 0.75f, 0f), fog.FowMap!.BeginPosition);
        Assert.True(fog.RenderCamera!.DepthTextureMode.HasFlag(DepthTextureMode.Depth));
        Assert.True(fog.GenerateMinimapMask); // set again because the minimap shader exists
    }

    [Fact]
    public void Participants_go_to_the_list_of_their_role_once_and_move_when_it_changes()
    {
        var fog = NewSystem(FOWPassScheduler.Inline);
        fog.Init(NewCamera());
        var unit = Explorer(100, 100);

        Assert.True(fog.AddPlayer(unit));
        Assert.True(fog.AddPlayer(unit));
        Assert.Equal([unit], fog.Players!);
        Assert.Empty(fog.Stalkers!);

        unit.FowPlayerType = FowPlayerType.Stalker;
        fog.OnPlayerCampChange(unit);
        Assert.Empty(fog.Players!);
        Assert.Equal([unit], fog.Stalkers!);
        fog.OnPlayerCampChange(unit);
        Assert.Equal([unit], fog.Stalkers!);

        Assert.True(fog.RemovePlayer(unit));
        Assert.Empty(fog.Stalkers!);

        // Set up again: the lists start empty, and who was registered must be added again.
        fog.AddPlayer(Explorer(1, 1));
        fog.Init(fog.RenderCamera);
        Assert.Empty(fog.Players!);
    }

    [Fact]
    public void A_cycle_reveals_at_once_fades_waits_and_then_uploads_and_queues_the_next_pass()
    {
        var scheduler = new RecordingScheduler();
        var fog = NewSystem(scheduler);
        fog.Init(NewCamera());
        var explorer = Explorer(100, 100);
        var near = Stalker(104, 100);
        var far = Stalker(150, 150);
        var outside = Stalker(-20, 100);
        fog.AddPlayer(explorer);
        foreach (var s in new[] { near, far, outside })
            fog.AddPlayer(s);

        Frames(1); // starts the system; its Update queues the first pass
        Assert.Single(scheduler.Queued);
        scheduler.RunAll();
        Assert.True(fog.IsVisibleInMap(new Vector3(100f, 0f, 100f)));
        Assert.False(fog.IsVisibleInMap(new Vector3(150f, 0f, 150f)));
        Assert.False(fog.IsVisibleInMap(new Vector3(-20f, 0f, 100f)));

        // Steps 1-4 fade, 5-8 wait, step 9 uploads; until then no new pass is queued.
        Frames(8);
        Assert.Empty(scheduler.Queued);
        Assert.Null(fog.FowTexture);
        Frames(1);
        Assert.NotNull(fog.FowTexture);
        Assert.Single(scheduler.Queued); // the frame of the upload queues the next pass

        // The stalkers were judged in the frame that queued the pass after the first one had folded.
        Assert.True(near.Visible);
        Assert.False(far.Visible);
        Assert.False(outside.Visible);
    }

    [Fact]
    public void A_pass_that_is_not_ready_adds_a_wait_and_the_cycle_goes_on_once_it_ends()
    {
        var scheduler = new RecordingScheduler();
        var fog = NewSystem(scheduler);
        fog.Init(NewCamera());
        fog.AddPlayer(Explorer(100, 100));

        Frames(10); // frame 1 starts the system; the pass is still out at step 9: no upload, the wait begins again
        Assert.Null(fog.FowTexture);
        Assert.Single(scheduler.Queued);
        scheduler.RunAll();
        Frames(4);
        Assert.Null(fog.FowTexture);
        Frames(1); // step 14: the next refresh, after four more steps of waiting
        Assert.NotNull(fog.FowTexture);
    }

    [Fact]
    public void Without_explorers_the_cycle_still_completes_and_the_picture_keeps_its_state()
    {
        var scheduler = new RecordingScheduler();
        var fog = NewSystem(scheduler);
        fog.Init(NewCamera());

        Frames(1);
        scheduler.RunAll();
        Assert.Equal(FOWMaskTexture.UpdateMark.EndUpdate, fog.FowMap!.MaskTexture!.UpdateFlag);
        Frames(9);
        Assert.Null(fog.FowTexture); // nothing seen, nothing uploaded
        Assert.Single(scheduler.Queued); // but the next pass is queued
    }

    [Fact]
    public void A_pass_left_over_from_an_earlier_set_up_is_dropped_and_the_new_grid_runs_its_own_cycle()
    {
        var scheduler = new RecordingScheduler();
        var fog = NewSystem(scheduler);
        var camera = fog.SceneObject.GetComponent<Camera>()!;
        fog.Init(camera);
        fog.AddPlayer(Explorer(100, 100));
        Frames(1);
        var stale = scheduler.Queued.Single();
        scheduler.Queued.Clear();
        var oldMap = fog.FowMap!;

        Assert.True(fog.Init(camera));
        fog.AddPlayer(Explorer(20, 20));
        stale.Pass(stale.State); // ends after the grid it belongs to was released
        Assert.True(oldMap.IsReleased);
        Assert.False(fog.IsVisibleInMap(new Vector3(100f, 0f, 100f)));

        Frames(1); // the new grid queues its first pass at once: the pending mark did not survive
        scheduler.RunAll();
        Assert.True(fog.IsVisibleInMap(new Vector3(20f, 0f, 20f)));
        Frames(9);
        Assert.NotNull(fog.FowTexture);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_pass_queued_before_the_system_is_destroyed_ends_quietly()
    {
        var scheduler = new RecordingScheduler();
        var fog = NewSystem(scheduler);
        fog.Init(NewCamera());
        fog.AddPlayer(Explorer(100, 100));
        Frames(1);
        var map = fog.FowMap!;

        EngineObject.Destroy(fog.SceneObject);
        Frames(1);
        scheduler.RunAll();

        Assert.True(map.IsReleased);
        Assert.False(fog.Initialized);
        Assert.Null(fog.FowMap);
        Assert.Null(fog.FowRenderer);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void On_the_thread_pool_units_are_read_on_the_main_thread_only_and_set_ups_and_destroys_never_break_a_pass()
    {
        var main = Environment.CurrentManagedThreadId;
        var explorer = Explorer(100, 100);
        for (var i = 0; i < 200; i++)
        {
            var fog = NewSystem(FOWPassScheduler.ThreadPool);
            fog.Init(fog.SceneObject.GetComponent<Camera>());
            fog.AddPlayer(explorer);
            Frames(1);
            if (i % 2 == 0)
                fog.Init(fog.RenderCamera); // again, with the pass out
            EngineObject.Destroy(fog.SceneObject);
            Frames(1);
        }

        var last = NewSystem(FOWPassScheduler.ThreadPool);
        last.Init(last.SceneObject.GetComponent<Camera>());
        last.AddPlayer(explorer);
        Frames(1);
        _w.Host.StepRealTimeUntil(() => last.FowMap!.MaskTexture!.UpdateFlag != FOWMaskTexture.UpdateMark.None, TimeSpan.FromSeconds(10), Step);
        Assert.True(last.IsVisibleInMap(new Vector3(100f, 0f, 100f)));
        lock (explorer.ReadOnThreads)
            Assert.All(explorer.ReadOnThreads, t => Assert.Equal(main, t));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void The_obstacle_grid_is_filled_from_solid_colliders_at_set_up()
    {
        var wall = new SceneObject("wall", typeof(BoxCollider));
        wall.Transform.Position = new Vector3(50f, 2f, 100f);
        wall.GetComponent<BoxCollider>()!.Size = new Vector3(2f, 4f, 40f);
        var fog = NewSystem(FOWPassScheduler.Inline);

        fog.Init(NewCamera());

        var data = fog.FowMap!.MapData!;
        var wallCell = fog.WorldPositionToFOW(new Vector3(50f, 0f, 100f));
        var openCell = fog.WorldPositionToFOW(new Vector3(60f, 0f, 100f));
        Assert.True(data[wallCell.x, wallCell.y]);
        Assert.False(data[openCell.x, openCell.y]);
    }

    [Fact]
    public void After_the_camera_draws_the_picture_is_copied_before_set_up_and_fogged_after_it()
    {
        var fog = NewSystem(FOWPassScheduler.Inline);
        var effect = (IImageEffect)fog;
        var device = (NullRenderBackend)Graphics.Backend;
        var source = new RenderTexture(64, 36);

        effect.OnRenderImage(source, null);
        Assert.Contains(device.Blits, b => b.Source == source && b.Material is null);
        Assert.Empty(device.Quads);

        fog.Init(NewCamera());
        effect.OnRenderImage(source, null);
        Assert.Contains(device.Quads, q => q.Material == fog.FowRenderer!.FogMaterial);
    }
}
