/*
 * Drives character loads from Appearence.Create to the finish callback and checks the code
 * reported, the controllers left behind, and the loader and fog references given back. Tests
 * interfere by replacing the static factories in AppearenceControllers before Create, or by
 * destroying or unloading the object some frames later. A load advances as frames are stepped, so
 * the load tests step the world until their Answer holds a code. Further tests cover the cached
 * position, the update and destroy events, and the layer walk.
 */
using System.Numerics;
using Engine;
using Tessel.R9.FirmWare;
using static Tessel.R9.Framework.Tests.actors.CharacterWorld;

namespace Tessel.R9.Framework.Tests.actors;

/// <summary>
/// The world, the controller factories and the fog hook rest on static state. Classes in one xUnit
/// collection do not run in parallel, so they cannot change it under each other.
/// </summary>
[Collection("Static")]
public sealed class LoadChainTests : IDisposable
{
    private readonly CharacterWorld _w = new();

    /// <summary>
    /// Also resets the controller factories and the fog hook, so a factory replaced in one test is
    /// gone before the next.
    /// </summary>
    public void Dispose() => _w.Dispose();

    /// <summary>How a load ends: the skeleton's path, what happens meanwhile, and what the caller and the appearance then hold.</summary>
    public static TheoryData<string, string?, string, int, bool> Outcomes() => new()
    {
        // case, skeleton, disturbance, code, skeleton placed
        { "success", Hero, "", 0, true },
        { "missing model", Missing, "", (int)LocalCode.INVALID_RES_NAME, false },
        { "corrupt model", Broken, "", (int)LocalCode.INVALID_RES_NAME, false },
        { "no path", null, "", (int)LocalCode.PATH_NOT_FOUND, false },
        { "a step fails", Hero, "physics fails", (int)LocalCode.ASSET_FAULT, true },
        { "a step throws", Hero, "pose throws", (int)LocalCode.FAILED, true },
        { "the movement step throws", Hero, "move throws", (int)LocalCode.FAILED, true },
        { "showing throws", Hero, "show throws", (int)LocalCode.FAILED, true },
        { "destroyed mid-load", Hero, "destroy", (int)LocalCode.CANCELED, false },
        { "unloaded mid-load", Hero, "unload", (int)LocalCode.CANCELED, false },
        { "unloaded while a step waits", Hero, "unload held", (int)LocalCode.CANCELED, false },
    };

    /// <summary>
    /// The disturbance text is read by two switches: the first replaces a factory before the load
    /// starts, the second acts on the load while it runs. Rows with an empty disturbance pass
    /// through both untouched.
    /// </summary>
    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_chain_reports_its_code_once_and_gives_back_what_it_no_longer_holds(string name, string? skeleton, string disturbance, int code, bool placed)
    {
        _ = name;
        // Filled by the Attach factory once the chain reaches that step; it stays null in the
        // other cases.
        ScriptedController? held = null;
        switch (disturbance)
        {
            case "physics fails":
                AppearenceControllers.Physics = _ => new ScriptedController(SetupMode.Fail, (int)LocalCode.ASSET_FAULT);
                break;
            case "pose throws":
                AppearenceControllers.Pose = _ => new ScriptedController(SetupMode.Throw);
                break;
            // The factory itself throws here, so no controller comes into being. In the pose case
            // the factory returns a controller and the throw comes from its set-up.
            case "move throws":
                AppearenceControllers.Move = _ => throw new InvalidOperationException("no controller");
                break;
            case "unload held":
                AppearenceControllers.Attach = _ => held = new ScriptedController(SetupMode.Hold);
                break;
            // Set-up succeeds and the throw comes later, when the object is shown; by then the
            // bubble controller exists, as the checks below expect.
            case "show throws":
                AppearenceControllers.Attach = _ => new ScriptedController(SetupMode.Succeed) { ThrowOnShow = true };
                break;
        }

        // Taken before Create as the baseline, because the loader's counts are static and need not
        // start at zero.
        var before = skeleton is null ? 0 : References(skeleton);
        var answer = new Answer();
        var a = Appearence.Create(Params(skeleton, answer));
        switch (disturbance)
        {
            case "destroy":
                // A whole Hero chain takes at least 7 frames, so after 3 the load is still under
                // way.
                _w.Step(3);
                EngineObject.Destroy(a.SceneObject);
                break;
            case "unload":
                _w.Step(3);
                a.Unload();
                break;
            case "unload held":
                // Waits until the held controller has a report outstanding, so that the unload
                // strikes inside that very step.
                _w.StepUntil(() => held?.Held is not null);
                a.Unload();
                break;
        }

        _w.StepUntil(() => answer.Calls > 0);
        // Gives a wrongly repeated report ten more frames to arrive; answer.Code then fails unless
        // there is exactly one.
        _w.Step(10);

        Assert.Equal(code, answer.Code);
        Assert.Equal(placed, EngineObject.IsAlive(a) && EngineObject.IsAlive(a.SkeletonObj));
        // The cancelled cases all load Hero, so its count must be back at the baseline and the fog
        // must have let go of the character.
        if (disturbance is "destroy" or "unload" or "unload held")
        {
            Assert.Equal(before, References(Hero));
            Assert.False(_w.Fog.Holds(a));
            // A late report of the waiting step changes nothing.
            held?.Held!(0);
            Assert.Single(answer.Codes);
            if (EngineObject.IsAlive(a))
                Assert.Null(a.RenderCtl);
            return;
        }

        // Success or failure, the last step shows the object with the asked visibility.
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.True(a.Visible);
        // A placed skeleton keeps its render controller even if a later step fails, since
        // rendering is set up before the steps disturbed here.
        Assert.Equal(placed, a.RenderCtl is not null);
        // The bubble controller comes after the steps that fail in these cases but before showing,
        // so a throw in showing still leaves one, while a failed physics, pose or move step leaves
        // none.
        Assert.Equal(code == 0 || disturbance == "show throws", a.BubbleCtl is not null);
        Assert.Equal(placed, _w.Fog.Holds(a));
        if (!placed)
        {
            Assert.Equal(before, skeleton is null ? 0 : References(skeleton));
            Assert.Contains(_w.Errors, e => e.StartsWith("appearence skeletonPath", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Each_step_takes_a_frame_and_the_inactive_skeleton_is_searched_by_the_steps()
    {
        var answer = new Answer();
        var a = Appearence.Create(Params(Hero, answer));

        Assert.False(a.SceneObject.ActiveSelf);
        var frames = _w.StepUntil(() => answer.Calls > 0);

        // A lower bound, because loading the resource may add frames to those the steps take.
        Assert.True(frames >= 7, $"the chain finished after {frames} frames");
        Assert.Equal(0, answer.Code);
        // The lookup has to succeed while the character is still switched off, as it is until the
        // last step.
        Assert.Same(a.SkeletonObj!.Transform.Find("SkeletonRoot")!.SceneObject, a.SkeletonRoot);
        Assert.Same(a.SkeletonObj.Transform.Find("Body")!.SceneObject, a.RenderCtl!.RenderCom!.SceneObject);
        Assert.True(a.MoveCtl!.CheckObstacle);
        Assert.NotNull(a.PhysicsCtl);
        Assert.NotNull(a.PoseCtl);
        Assert.NotNull(a.AttachCtl);
        Assert.Same(a.Transform, a.SkeletonObj.Transform.Parent);
    }

    [Fact]
    public void A_sample_glTF_character_loads_with_its_skinned_body_as_the_renderer()
    {
        var path = "Model/Hero01.glb";
        var full = Path.Combine(_w.World.Resources, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, Tessel.Tools.ContentBuilder.SampleModels.Build("hero"));

        var (a, answer) = _w.Loaded(path, Red);

        Assert.Equal(0, answer.Code);
        Assert.IsType<Engine.Rendering.SkinnedMeshRenderer>(a.RenderCtl!.RenderCom);
        Assert.NotNull(a.RenderCtl.Mesh);
        // The appended Red material is counted together with what the model brings itself.
        Assert.Equal(2, a.RenderCtl.RenderCom!.Materials.Length);
    }

    [Fact]
    public void A_skeleton_without_a_direct_SkeletonRoot_child_loads_with_none()
    {
        // In this template SkeletonRoot hangs under Rig and is thus a grandchild. The lookup takes
        // direct children, so it finds none, and that does not fail the load.
        var (a, answer) = _w.Loaded(Rigless);

        Assert.Equal(0, answer.Code);
        Assert.Null(a.SkeletonRoot);
    }

    [Fact]
    public void A_second_load_leaves_the_loaded_character_shown_and_tells_its_own_caller_of_the_refusal()
    {
        var (a, first) = _w.Loaded(Hero);
        var second = new Answer();

        // The refusal goes to the callback of the second parameters; the first caller must not
        // hear anything more, hence the check that its codes are still just [0].
        a.Load(Params(Bare, second));
        _w.Step(10);

        Assert.True(a.SceneObject.ActiveSelf);
        Assert.True(a.Visible);
        Assert.Equal([0], first.Codes);
        Assert.Equal([(int)LocalCode.FAILED], second.Codes);
        Assert.Contains("Disallow secondary loading appearence", _w.Errors);
    }

    [Fact]
    public void After_an_unload_a_new_load_runs_the_whole_chain_again_and_the_references_return()
    {
        var before = References(Hero);
        var (a, _) = _w.Loaded(Hero, Red);
        Assert.Equal(before + 1, References(Hero));
        Assert.Equal(1, References(Red));
        // Kept because the unload drops the appearance's own link, and the test must still show
        // that the old object died.
        var oldSkeleton = a.SkeletonObj;

        a.Unload();
        _w.Step();

        Assert.Null(a.AppearenceLoadParam);
        Assert.Null(a.RenderCtl);
        Assert.False(EngineObject.IsAlive(oldSkeleton));
        Assert.Equal(before, References(Hero));
        Assert.Equal(0, References(Red));
        Assert.False(_w.Fog.Holds(a));

        var again = new Answer();
        // Loads a different template into the same appearance, so the name check below proves that
        // the skeleton is new and not left over.
        a.Load(Params(Skinned, again));
        _w.StepUntil(() => again.Calls > 0);
        Assert.Equal(0, again.Code);
        // Strips the clone suffix, so the check holds whether or not instantiating added one.
        Assert.Equal("Skinned", a.SkeletonObj!.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal));
        Assert.True(_w.Fog.Holds(a));
    }

    [Fact]
    public void The_fog_sees_the_loaded_role_and_radius_and_loses_the_character_when_it_is_destroyed()
    {
        var answer = new Answer();
        var p = Params(Hero, answer);
        p.FowPlayerType = FowPlayerType.Stalker;
        var a = Appearence.Create(p);
        Assert.Equal(15.55f, a.FowRadius);

        _w.StepUntil(() => answer.Calls > 0);

        // The radius was 15.55 right after Create and becomes 15.5 once the load has applied the
        // Stalker role.
        Assert.Equal(15.5f, a.FowRadius);
        Assert.Contains(a, _w.Fog.Stalkers);
        a.FowPlayerType = FowPlayerType.Explorer;
        Assert.Contains(a, _w.Fog.Players);
        Assert.Empty(_w.Fog.Stalkers);

        EngineObject.Destroy(a.SceneObject);
        _w.Step();
        Assert.False(_w.Fog.Holds(a));
        // The load gives the first camp and add, the change to Explorer the second camp, and the
        // destruction the remove. Changing the role does not leave and join again.
        Assert.Equal(["camp", "add", "camp", "remove"], _w.Fog.Calls);
    }

    [Fact]
    public void Destruction_raises_the_destroy_event_once_and_disposes_the_controllers()
    {
        var made = new List<ScriptedController>();
        AppearenceControllers.Move = _ =>
        {
            var c = new ScriptedController(SetupMode.Succeed);
            made.Add(c);
            return c;
        };
        var (a, _) = _w.Loaded(Hero);
        var destroyed = 0;
        a.DestroyEvent += () => destroyed++;
        _w.Step(2);
        Assert.True(made[0].AfterFrames >= 2);

        EngineObject.Destroy(a.SceneObject);
        _w.Step(2);

        Assert.Equal(1, destroyed);
        Assert.True(made[0].Disposed);
    }

    [Fact]
    public void The_cache_follows_the_move_transform_each_frame_and_a_tiny_change_is_not_written()
    {
        var a = Placed(1, new Vector3(1f, 0f, 2f));
        _w.Step();
        Assert.Equal(new Vector3(1f, 0f, 2f), a.Position);

        a.Transform.Position = new Vector3(5f, 0f, 5f);
        // The setter compares with the cached position, still (1, 0, 2) as no frame has run since
        // the transform was moved. The difference of about 1e-6 is too small, so nothing is
        // written and the transform stays at (5, 0, 5).
        a.Position = new Vector3(1f, 0f, 2f + 1e-6f);
        Assert.Equal(new Vector3(5f, 0f, 5f), a.Transform.Position);

        a.Position = new Vector3(3f, 0f, 3f);
        Assert.Equal(new Vector3(3f, 0f, 3f), a.Transform.Position);
        var updates = 0;
        a.UpdateEvent += () => updates++;
        _w.Step(2);
        Assert.Equal(2, updates);
    }

    [Fact]
    public void A_created_character_knows_its_place_before_its_first_frame_so_the_fog_and_a_move_to_the_origin_see_it()
    {
        var answer = new Answer();
        var p = Params(Hero, answer);
        p.positon = new Vector3(4f, 1f, 6f);
        p.forward = new Vector3(1f, 0f, 0f);
        var a = Appearence.Create(p);

        // Switched off while it loads, it runs no frame, yet it reports where it stands.
        Approx(new Vector3(4f, 1f, 6f), a.Position);
        Approx(new Vector3(1f, 0f, 0f), a.Forward);
        _w.StepUntil(() => answer.Calls > 0);
        Approx(new Vector3(4f, 1f, 6f), Assert.Single(_w.Fog.JoinedAt));

        var b = Placed(2, new Vector3(3f, 0f, 3f));
        // No frame has run since Placed. Had the cache still been zero, this move to the origin
        // would look like no change and be dropped, leaving the object at (3, 0, 3).
        b.Position = Vector3.Zero;
        Assert.Equal(Vector3.Zero, b.Transform.Position);
    }

    [Fact]
    public void Create_without_a_parent_hangs_under_the_root_facing_its_direction_and_the_layer_walk_spares_attachments()
    {
        var a = Appearence.Create("Solo", new Vector3(2f, 0f, 3f), new Vector3(1f, 0f, 0f), null, 0, 9);
        var weapon = new SceneObject("Weapon");
        weapon.AddComponent<AttachmentMarker>();
        weapon.Layer = 3;
        new SceneObject("Blade").Transform.SetParent(weapon.Transform, false);
        weapon.Transform.GetChild(0).SceneObject.Layer = 3;
        weapon.Transform.SetParent(a.Transform, false);
        var plain = new SceneObject("Cloak");
        plain.Transform.SetParent(a.Transform, false);

        // Setting the layer walks down the children but stops at an AttachmentMarker with
        // everything below it: Blade has no marker of its own and still keeps layer 3.
        a.Layer = 5;

        Assert.Same(AppearenceRoot.Instance.Transform, a.Transform.Parent);
        Approx(new Vector3(2f, 0f, 3f), a.Transform.Position);
        Approx(new Vector3(1f, 0f, 0f), a.Transform.Forward);
        Assert.Equal(5, a.Layer);
        Assert.Equal(5, plain.Layer);
        Assert.Equal(3, weapon.Layer);
        Assert.Equal(3, weapon.Transform.GetChild(0).SceneObject.Layer);
    }

    /// <summary>
    /// The bound is on the squared distance, so points may lie up to 1e-4 apart.
    /// </summary>
    private static void Approx(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.DistanceSquared(expected, actual) < 1e-8f, $"expected {expected}, got {actual}");
}
