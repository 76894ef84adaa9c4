/*
 * Checks the controller that plays baked animation on a character, from its states down to the
 * values written to a renderer. Stepping the world advances each live controller, which leaves the
 * frame to show in ToCommit; Commit then turns such values into texture coordinates in a property
 * block. Other tests load the file through a worker thread, so they step real frames until the
 * callback arrives. Every request must be answered, with CANCELED if its character or controller
 * goes first. The parsed data, the controllers and the render wrappers keep static state, which is
 * reset after each test.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Tessel.R9.FirmWare;
using static Tessel.R9.Framework.Tests.actors.baked.BakedStates;

namespace Tessel.R9.Framework.Tests.actors.baked;

/// <summary>The baked controller on a character: stepped by its frame on the host's manual clock, loaded, committed.</summary>
[Collection("Static")]
public sealed class BakedKinetControllerTests : IDisposable
{
    private const string FilePath = "Baked/Crowd.bytes";
    private const float Near = 1e-3f;

    private readonly CharacterWorld _world = new();

    /// <summary>
    /// The static state is cleared while the world still exists, and the world goes last. Otherwise
    /// data cached by one test would serve the next one.
    /// </summary>
    public void Dispose()
    {
        BakedKinetController.Reset();
        BakedKinetData.Reset();
        RenderWrapper.Reset();
        _world.Dispose();
    }

    [Fact]
    public void The_character_s_frame_steps_its_state_on_the_real_clock_and_the_first_one_holds_the_bone_texture()
    {
        var (a, _) = _world.Loaded(CharacterWorld.Hero);
        var data = Data();
        var ctl = new BakedKinetController(a, data, "Run");
        // Run begins at frame 100, and the controller shows this before any step.
        Assert.Equal(100f, ctl.ToCommit.frameIndex);
        Assert.Equal(1, data.Reference);

        _world.Step();
        // Time is taken after the first step, which starts the state's clock; the thirty steps
        // that follow are what is measured.
        var begun = (float)Time.RealtimeSinceStartup;
        _world.Step(30);
        var elapsed = (float)Time.RealtimeSinceStartup - begun;

        // The motion runs at 30 frames a second, so 0.3 s of 10 ms steps lead to frame 109.
        Assert.Equal(100f + (30f * elapsed), ctl.ToCommit.frameIndex, Near);
        // Outside a fade the previous frame is 0 and the current animation has the full weight of
        // 1.
        Assert.Equal((0f, 1f), (ctl.ToCommit.preAnimFrameIndex, ctl.ToCommit.animBlending));
        ctl.Dispose();
        // A second Dispose must not return the data reference again, or the count would fall below
        // 0.
        ctl.Dispose();
        Assert.Equal(0, data.Reference);
        var left = ctl.ToCommit;
        _world.Step(10);
        // A disposed controller no longer follows the character's frames, so its last frame stays.
        Assert.Equal(left.frameIndex, ctl.ToCommit.frameIndex);
    }

    [Fact]
    public void A_locked_frame_is_shown_every_frame_without_state_changes_or_events_until_unlocked()
    {
        var (a, _) = _world.Loaded(CharacterWorld.Hero);
        var seen = new List<int>();
        ((PoseController)a.PoseCtl!).AnimationEvent += e => seen.Add(e.IntParameter);
        var ctl = new BakedKinetController(a, Data(), "Run");
        var begins = new Begins();
        _world.Step();

        ctl.LockFrame(12);
        // The request is made while the frame is locked. It must neither start nor be dropped, but
        // wait for the unlock.
        ctl.PlayAnimation("Attack", 1f, begins.Record);
        _world.Step(100);
        // The locked frame fills both the current and the previous slot, and the weight is 1, so
        // no fade shows.
        Assert.Equal((12f, 12f, 1f), (ctl.ToCommit.frameIndex, ctl.ToCommit.preAnimFrameIndex, ctl.ToCommit.animBlending));
        Assert.Empty(seen);
        Assert.Empty(begins.Codes);

        // A negative frame unlocks. The waiting request then starts in the next step, at Attack's
        // first frame, 10.
        ctl.LockFrame(-1);
        _world.Step();

        Assert.Equal([0], begins.Codes);
        Assert.Equal(10f, ctl.ToCommit.frameIndex, Near);
    }

    [Fact]
    public void Nobody_waits_for_ever_a_gone_character_a_disposed_controller_and_a_destroyed_one_all_cancel()
    {
        var (a, _) = _world.Loaded(CharacterWorld.Hero);
        var ctl = new BakedKinetController(a, Data(), null);
        var (disposed, destroyed, late) = (new Begins(), new Begins(), new Begins());
        _world.Step();
        ctl.PlayAnimation("Run", 1f, disposed.Record); // Idle to Run waits for its exit point
        ctl.Dispose();
        // No step lies between, so Dispose itself must answer the waiting request.
        Assert.Equal([(int)LocalCode.CANCELED], disposed.Codes);

        var other = new BakedKinetController(a, Data(), null);
        _world.Step();
        other.PlayAnimation("Run", 1f, destroyed.Record);
        // The controller is not disposed here; the end of its character alone has to cancel the
        // waiting request. The request made afterwards is refused with the same code within the
        // call.
        EngineObject.DestroyImmediate(a.SceneObject);
        other.PlayAnimation("Attack", 1f, late.Record);

        Assert.Equal([(int)LocalCode.CANCELED], destroyed.Codes);
        Assert.Equal([(int)LocalCode.CANCELED], late.Codes);
        other.Dispose();
    }

    [Fact]
    public void A_sequence_whose_second_state_is_unknown_ends_with_invalid_transition_and_never_asks_for_the_third()
    {
        var (a, _) = _world.Loaded(CharacterWorld.Hero);
        var ctl = new BakedKinetController(a, Data(), null);
        var finished = new Begins();
        _world.Step();

        new AnimationSequence(ctl).PlaySequence(["Attack", "Nope", "Run"], finished.Record);
        // Nothing has been reported yet, because the first state begins only in the next step.
        Assert.Empty(finished.Codes);
        _world.Step();

        Assert.Equal([(int)LocalCode.INVALID_TRANSITION], finished.Codes);
        // Attack is playing and no next state is set (0), so the failure at the second name ended
        // the sequence before Run was requested.
        Assert.Equal((Attack, 0), (ctl.Runner.CurrentStateInfo.state, ctl.Runner.NextStateInfo.state));
        ctl.Dispose();
    }

    [Fact]
    public void A_file_loads_once_parsed_on_the_worker_shared_by_later_loads_and_its_reference_goes_back()
    {
        WriteFile(BakedKinetData.Write(Header(Machine())));
        var (a, _) = _world.Loaded(CharacterWorld.Hero);
        var results = new List<(int Code, BakedKinetController? Ctl)>();

        BakedKinetController.LoadAnimatorAysnc(a, FilePath, "Attack", LoaderMgr.Priority.HERO, (code, ctl) => results.Add((code, ctl)));
        WorkerFrames.StepUntil(_world.World.Host, () => results.Count == 1);
        // No step follows this call, so the count of 2 below requires that a load of already
        // parsed data answers at once.
        BakedKinetController.LoadAnimatorAysnc(a, FilePath, null, LoaderMgr.Priority.HERO, (code, ctl) => results.Add((code, ctl)));

        Assert.All(results, r => Assert.Equal(0, r.Code));
        Assert.Equal(2, results.Count);
        Assert.Same(results[0].Ctl!.BakedData, results[1].Ctl!.BakedData);
        // The data is shared but the starting state is each controller's own: the first asked for
        // Attack, the second gave none and gets the file's default, Idle.
        Assert.Equal((Attack, Idle), (results[0].Ctl!.Runner.InitialState(results[0].Ctl!.BakedData), results[1].Ctl!.Runner.InitialState(results[1].Ctl!.BakedData)));
        // The raw file is released once it is parsed. What stays alive is the parsed data, with
        // one reference for each of the two controllers.
        Assert.Equal(0, CharacterWorld.References(FilePath));
        Assert.Equal(2, results[0].Ctl!.BakedData.Reference);
    }

    public static TheoryData<string, byte[], int> BadFiles() => new()
    {
        // case, the file, what the loader hears
        { "bytes that are no baked file", [1, 2, 3, 4, 5], (int)LocalCode.FAILED },
        { "a default state without a motion", BakedKinetData.Write(Header(Unplayable())), (int)LocalCode.FAILED },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_be_played_fails_with_the_reason_logged_instead_of_waiting_for_ever(string name, byte[] file, int expected)
    {
        WriteFile(file);
        var (a, _) = _world.Loaded(CharacterWorld.Hero);
        var results = new List<(int Code, BakedKinetController? Ctl)>();

        BakedKinetController.LoadAnimatorAysnc(a, FilePath, null, LoaderMgr.Priority.HERO, (code, ctl) => results.Add((code, ctl)));
        WorkerFrames.StepUntil(_world.World.Host, () => results.Count == 1);

        // A failure hands over no controller, and the file reference is returned here as well.
        Assert.True(results[0] == (expected, null), $"{name}: {results[0]}");
        Assert.Contains(_world.Errors, e => e.Contains(FilePath, StringComparison.Ordinal));
        Assert.Equal(0, CharacterWorld.References(FilePath));
    }

    [Fact]
    public void A_character_that_goes_while_its_file_loads_hears_canceled()
    {
        WriteFile(BakedKinetData.Write(Header(Machine())));
        var (a, _) = _world.Loaded(CharacterWorld.Hero);
        var results = new List<int>();

        BakedKinetController.LoadAnimatorAysnc(a, FilePath, null, LoaderMgr.Priority.HERO, (code, _) => results.Add(code));
        // The character goes before any frame was stepped, so the load's result finds it gone. The
        // callback still comes once, and the file is released.
        EngineObject.DestroyImmediate(a.SceneObject);
        WorkerFrames.StepUntil(_world.World.Host, () => results.Count == 1);

        Assert.Equal([(int)LocalCode.CANCELED], results);
        Assert.Equal(0, CharacterWorld.References(FilePath));
    }

    public static TheoryData<float, int, int, int, Vector4> Texels() => new()
    {
        // frame, texels a frame, bone texture width and height, "frameIndex"
        { 2.5f, 8, 16, 4, new Vector4(0f, 0.25f, 0.5f, 0.25f) },
        { 3f, 8, 16, 4, new Vector4(0.5f, 0.25f, 0.5f, 0.25f) },
        { 0f, 8, 16, 4, Vector4.Zero },
        { 7.25f, 8, 16, 4, new Vector4(0.5f, 0.75f, 0f, 1f) },
        { 1000.5f, 240, 2048, 512, new Vector4(0.1875f, 117f / 512f, 0.3046875f, 117f / 512f) },
    };

    [Theory]
    [MemberData(nameof(Texels))]
    public void Each_frame_starts_at_its_texel_row_by_row(float f, int texels, int width, int height, Vector4 expected)
    {
        // The first pair is the frame rounded down, the second the frame rounded up. For 2.5 with
        // 8 texels a frame and a 16 by 4 texture, frame 2 starts at texel 16, column 0 of row 1,
        // giving (0, 0.25). Frame 3 starts at texel 24, column 8 of row 1, giving (0.5, 0.25). A
        // whole number such as 3 gives the same pair twice.
        var v = BakedKinetController.FrameIndex(f, texels, width, height);

        Assert.True(Vector4.Distance(expected, v) < 1e-6f, $"{v}");
    }

    [Fact]
    public void A_commit_writes_the_instance_values_to_the_renderer_and_the_faded_out_frame_only_during_a_fade()
    {
        var meta = Meta(); // two bones: 8 texels a frame
        var bones = new Texture("bones", 16, 4);
        var wrapper = Wrapper();

        BakedKinetController.Commit(wrapper, bones, new BakedKinetController.InstanceParam(2.5f, 6.2f, 0.5f), meta, [11, 12]);
        var block = Block(wrapper);
        Assert.Equal(new Vector4(0f, 0.25f, 0.5f, 0.25f), block.GetVector(BakedKinetController.FrameIndexProperty));
        // The frame blending is the fraction of 2.5; the animation blending is the third instance
        // value, passed on as it is.
        Assert.Equal((0.5f, 0.5f), (block.GetFloat(BakedKinetController.FrameBlendingProperty), block.GetFloat(BakedKinetController.AnimBlendingProperty)));
        // The faded-out frame is not blended between neighbours but rounded up: 6.2 becomes frame
        // 7, which starts at texel 56, column 8 of row 3. The last two components stay 0.
        Assert.Equal(new Vector4(0.5f, 0.75f, 0f, 0f), block.GetVector(BakedKinetController.PreAnimFrameIndexProperty));
        Assert.Same(bones, wrapper.renderer.SharedMaterial!.GetTexture(RenderWrapper.BoneTextureProperty));

        BakedKinetController.Commit(wrapper, bones, new BakedKinetController.InstanceParam(1f, 0f, 1f), meta, [11, 12]);
        block = Block(wrapper);
        Assert.Equal(1f, block.GetFloat(BakedKinetController.AnimBlendingProperty));
        // A weight of 1 means no fade, so the faded-out frame is not written and the block keeps
        // the value of the earlier commit.
        Assert.Equal(new Vector4(0.5f, 0.75f, 0f, 0f), block.GetVector(BakedKinetController.PreAnimFrameIndexProperty));

        meta.bone2Index = null;
        // Without a bone map the commit only has to get through without throwing.
        BakedKinetController.Commit(Wrapper(), bones, new BakedKinetController.InstanceParam(3f, 0f, 1f), meta, [11, 12]);
        var bare = Wrapper();
        BakedKinetController.Commit(bare, null, new BakedKinetController.InstanceParam(3f, 0f, 1f), meta, [11, 12]);
        // With no bone texture there is nothing to show: the renderer is switched off and no frame
        // value is written.
        Assert.False(bare.renderer.Enabled);
        Assert.False(Block(bare).HasProperty(BakedKinetController.FrameIndexProperty));
    }

    private static BakedKinetData.HeaderIOHelper Header(BakedKinetData.StateMachine machine) =>
        new() { meta = Meta(), machine = machine, animSetPath = BonesPath };

    /// <summary>
    /// Points the default state at one that has no motion, so the file parses but cannot be played.
    /// </summary>
    private static BakedKinetData.StateMachine Unplayable()
    {
        var machine = Machine();
        machine.defaultState = Ghost;
        return machine;
    }

    private void WriteFile(byte[] bytes)
    {
        var full = Path.Combine(_world.World.Resources, FilePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// A renderer with the least a commit needs: one triangle and a material of its own, so a
    /// texture set by one commit does not reach another wrapper.
    /// </summary>
    private static RenderWrapper Wrapper()
    {
        var renderer = new SceneObject("body", typeof(SkinnedMeshRenderer)).GetComponent<SkinnedMeshRenderer>()!;
        renderer.SharedMesh = new Mesh("body") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };
        renderer.SharedMaterial = new Material("baked", "Unlit");
        return new RenderWrapper(renderer);
    }

    /// <summary>
    /// Reads the values back from the renderer into a new block, so a test has to call it again
    /// after each commit.
    /// </summary>
    private static MaterialPropertyBlock Block(RenderWrapper wrapper)
    {
        var block = new MaterialPropertyBlock();
        wrapper.renderer.GetPropertyBlock(block);
        return block;
    }
}
