/*
 * Tests playing animation states on a loaded character, from PoseController down to the
 * KinetPoseController that sets the animator's transition parameter. ChangeState looks up the id
 * leading from the current state to the target, writes it to TRANSITION_ID and calls back once the
 * target is entered, or with a failure or cancel code before that. PlayAnimation takes the state
 * directly. Since entering a state needs frames, most tests wait 0.05 s after loading so that Idle
 * is current, and wait again before reading the result. The last tests cover unloading, shared
 * controller assets and failed loads.
 */
using Engine;
using Engine.Animation;
using Tessel.R9.FirmWare;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.actors.pose;

[Collection("Static")]
public sealed class KinetPoseControllerTests : IDisposable
{
    /// <summary>
    /// Callbacks deliver plain ints, so the enum values are cast once here for comparison.
    /// </summary>
    private const int Ok = (int)LocalCode.SUCCESS;
    private const int Failed = (int)LocalCode.FAILED;
    private const int Canceled = (int)LocalCode.CANCELED;

    private readonly PoseWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_loaded_character_plays_its_first_state_and_runs_with_its_legs_apart()
    {
        var (a, pose, animator) = _w.Load("Run");

        Assert.NotNull(pose.PoseCtl);
        Assert.Same(animator, pose.PoseCtl!.Animator);
        Assert.NotNull(animator.SceneObject.GetComponent<AnimatorListener>());
        // Half a stride in: the Run clip swings the thighs furthest apart at its start and middle.
        _w.Wait(0.4f);
        Assert.Equal("Run", PoseWorld.StateOf(animator));
        var legL = a.SkeletonObj!.Transform.Find("SkeletonRoot/Hips/Leg_L")!;
        var legR = a.SkeletonObj.Transform.Find("SkeletonRoot/Hips/Leg_R")!;
        // In mid-stride one thigh swings forward and the other back.
        var apart = System.Numerics.Quaternion.Dot(legL.LocalRotation, legR.LocalRotation);
        // For unit rotations a dot near 1 in magnitude means nearly the same orientation, so a
        // value under 0.9 shows that the thighs really are apart.
        Assert.True(MathF.Abs(apart) < 0.9f, $"the legs swing together (dot {apart})");
        Assert.Empty(_w.Errors);
    }

    /// <summary>State changes from Idle (entered first): the target, the begin codes, the state after 0.5 s and the id written.</summary>
    public static TheoryData<string, int[], string, int> Changes => new()
    {
        { "Run", [Ok], "Run", 1 },
        { "Idle", [Ok], "Idle", 0 },
        { "Hit", [Ok], "Hit", 9 },         // no transition of its own from Idle: the any-state's
        { "Attack02", [Ok], "Attack02", 4 },
        { "Nope", [Failed], "Idle", 0 },
        { "Logic_Nope", [Failed], "Idle", 0 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_state_change_takes_the_transition_id_of_its_table(string target, int[] codes, string after, int id)
    {
        var (_, pose, animator) = _w.Load();
        // Lets Idle be entered first. Without this the request would be one made before any state,
        // which the FirstChanges cases cover.
        _w.Wait(0.05f);
        var ctl = pose.PoseCtl!;
        var seen = new List<int>();

        ctl.ChangeState(target, 1f, seen.Add);
        _w.Wait(0.5f);

        Assert.Equal(codes, seen);
        Assert.Equal(after, PoseWorld.StateOf(animator));
        // Asking for Idle while in Idle succeeds with the id still 0, as no transition is needed.
        // Failed requests leave the id at 0 too, and only they may log errors.
        Assert.Equal(id, ctl.GetParam(KinetParam.TRANSITION_ID));
        Assert.Equal(codes[0] == Ok, _w.Errors.Count == 0);
    }

    public static TheoryData<string, string, int, string> FirstChanges => new()
    {
        // controller, target, code, state after
        { PoseWorld.Controller, "Hit", Ok, "Hit" },
        { PoseWorld.Controller, "Swim", Failed, "Idle" },
        { PoseWorld.Plain, "Run", Failed, "Idle" },
    };

    [Theory]
    [MemberData(nameof(FirstChanges))]
    public void A_change_before_any_state_was_entered_plays_its_target_only_when_a_transition_leads_there(string controller, string target, int code, string after)
    {
        var (_, pose, animator) = _w.Load(controller: controller);
        var seen = new List<int>();

        // No wait comes before this, so there is no current state to look up a transition from.
        // Hit still works, as a transition from the any-state leads to it; the others are refused
        // and Idle plays.
        pose.PoseCtl!.ChangeState(target, 1f, seen.Add);
        _w.Wait(0.3f);

        // The default of -1 keeps a callback that never came from passing as code 0.
        Assert.Equal(code, seen.FirstOrDefault(-1));
        Assert.Equal(after, PoseWorld.StateOf(animator));
        Assert.Equal(code == Ok, !_w.Errors.Any(e => e.Contains("Invalid Transition ID", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_change_before_the_first_target_was_entered_cancels_the_first()
    {
        var (_, pose, animator) = _w.Load();
        _w.Wait(0.05f);
        var first = new List<int>();
        var second = new List<int>();

        pose.PoseCtl!.ChangeState("Run", 1f, first.Add);
        pose.PoseCtl.ChangeState("Attack01", 1f, second.Add);
        // The cancel arrives inside the second ChangeState call, before any frame runs, while the
        // second callback waits until its state is entered.
        Assert.Equal([Canceled], first);
        Assert.Empty(second);
        _w.Wait(0.2f);

        Assert.Equal([Canceled], first);
        Assert.Equal([Ok], second);
        Assert.Equal("Attack01", PoseWorld.StateOf(animator));
    }

    [Fact]
    public void A_callback_cancelled_by_a_change_that_starts_a_change_of_its_own_keeps_the_newer_one()
    {
        var (_, pose, _) = _w.Load();
        _w.Wait(0.05f);
        var ctl = pose.PoseCtl!;
        var log = new List<string>();
        ctl.ChangeState("Run", 1f, code =>
        {
            log.Add($"run {code}");
            if (code == Canceled)
                ctl.ChangeState("Attack02", 1f, c => log.Add($"attack02 {c}"));
        });

        // This call cancels Run, whose callback asks for Attack02 while the call is still under
        // way. The outer request then has to cancel that one in turn, or two callbacks would wait
        // for a single transition.
        ctl.ChangeState("Attack01", 1f, c => log.Add($"attack01 {c}"));
        _w.Wait(0.1f);

        // The change asked for from inside the cancel is replaced by the outer one, which was asked for last.
        Assert.Equal(["run 65537", "attack02 65537", "attack01 0"], log);
        // 3 is the id from Idle to Attack01; had the inner request won, it would be 4, the id to
        // Attack02.
        Assert.Equal(3, ctl.GetParam(KinetParam.TRANSITION_ID));
    }

    [Fact]
    public void A_logic_state_picks_a_member_other_than_the_current_one()
    {
        var (_, pose, animator) = _w.Load();
        _w.Wait(0.05f);
        var ctl = pose.PoseCtl!;
        ctl.ChangeState("Attack01", 1f, null);
        _w.Wait(0.1f);
        // The attack machine has two members and Attack01 is current, so whatever the seed, only
        // Attack02 may be picked. No frame runs inside the loop, which keeps Attack01 current for
        // every round.
        for (var seed = 0; seed < 10; seed++)
        {
            KinetPoseController.Dice = new Random(seed);
            ctl.ChangeState("Logic_Attack", 1f, null);
            Assert.Equal(Animator.StringToHash("Attack02"), ctl.NextStateHash);
            // 7 leads from Attack01 to Attack02, unlike the 4 that leads there from Idle: the id
            // depends on the source state as well.
            Assert.Equal(7, ctl.GetParam(KinetParam.TRANSITION_ID));
        }
        _w.Wait(0.2f);
        Assert.Equal("Attack02", PoseWorld.StateOf(animator));
    }

    [Fact]
    public void Animation_events_reach_the_game_logic_once_each()
    {
        var (_, pose, _) = _w.Load();
        var events = new List<string>();
        pose.AnimationEvent += e => events.Add($"{e.StringParameter} {e.IntParameter}");
        _w.Wait(0.05f);

        pose.PlayAnimation("Attack01", 1f, null);
        // Long enough for the clip to pass its event, and the exact list would show a repeated or
        // missing one.
        _w.Wait(1.2f);

        Assert.Equal(["hit 1"], events);
    }

    public static TheoryData<string[], int, string> Sequences => new()
    {
        { ["Attack01", "Attack02", "Run"], Ok, "Run" },
        { ["Attack01", "Swim", "Run"], Failed, "Attack01" },
        { [], Ok, "Idle" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_sequence_requests_every_state_at_once_and_the_last_stays_or_stops_at_an_unknown_one(string[] states, int code, string after)
    {
        var (_, pose, animator) = _w.Load();
        _w.Wait(0.05f);
        var finished = new List<int>();

        new AnimationSequence(pose.PoseCtl).PlaySequence(states, finished.Add);
        // The finish code comes within PlaySequence, before any frame. It therefore says whether
        // all states were accepted, not that their clips have played; an empty list is accepted
        // and leaves Idle.
        Assert.Equal([code], finished);
        _w.Wait(0.05f);

        Assert.Equal(after, PoseWorld.StateOf(animator));
    }

    [Fact]
    public void Pause_holds_the_animator_and_reads_back()
    {
        var (_, pose, animator) = _w.Load("Run");
        var ctl = pose.PoseCtl!;
        ctl.pause = true;
        Assert.True(ctl.pause);
        // Pausing works through the animator's speed, 0 while paused and 1 afterwards, so the
        // state and its time are kept.
        Assert.Equal(0f, animator.Speed);
        ctl.pause = false;
        Assert.False(ctl.pause);
        Assert.Equal(1f, animator.Speed);
    }

    public static TheoryData<string, int, string> Plays => new()
    {
        { "Run", Ok, "" },
        { "Flying", Failed, "no state Flying" },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_direct_play_reports_at_once_and_an_unknown_state_is_a_clear_failure(string state, int code, string error)
    {
        var (_, pose, animator) = _w.Load();
        var seen = new List<int>();

        pose.PlayAnimation(state, 1f, seen.Add);
        _w.Wait(0.05f);

        Assert.Equal([code], seen);
        // A refused play leaves the character in the state it would have had anyway, Idle.
        Assert.Equal(code == Ok ? state : "Idle", PoseWorld.StateOf(animator));
        if (error.Length > 0)
            Assert.Contains(_w.Errors, e => e.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_an_animator_that_is_on_a_play_is_cancelled_and_a_lost_pose_controller_fails()
    {
        var (_, pose, animator) = _w.Load();
        var seen = new List<int>();
        animator.Enabled = false;
        pose.PlayAnimation("Run", 1f, seen.Add);

        var bare = ObjectPoolAlloc();
        bare.PlayAnimation("Run", 1f, seen.Add);
        // Both codes are there without a step. An animator that is switched off counts as a
        // cancel, a PoseController without a pose controller as a failure, and the order in the
        // list tells the two apart.
        Assert.Equal([Canceled, Failed], seen);
        Assert.Throws<NotImplementedException>(() => pose.PoseCtl!.LockFrame(0));
    }

    [Fact]
    public void Characters_of_one_controller_path_share_its_data_and_a_sub_machine_keeps_its_members()
    {
        var (_, first, _) = _w.Load();
        var (_, second, _) = _w.Load();

        Assert.Same(first.PoseCtl!.Data, second.PoseCtl!.Data);
        // The cache key is the controller path, so a change made to the data through one character
        // is seen by the other.
        Assert.Same(first.PoseCtl.Data, KinetData.KinetDataCache[PoseWorld.Controller]);
        var members = first.PoseCtl.Data!.GetChildrenStateHashes(Animator.StringToHash(SampleControllers.AttackMachine));
        Assert.Equal([Animator.StringToHash("Attack01"), Animator.StringToHash("Attack02")], members);
        Assert.Equal("Run", first.PoseCtl.Data.GetStateName(Animator.StringToHash("Run")));
        Assert.Equal(1, first.PoseCtl.Data.GetTransitionID(Animator.StringToHash("Idle"), Animator.StringToHash("Run")));
        // Death cannot be reached directly from Idle, and a missing pair gives -1 rather than an
        // error.
        Assert.Equal(-1, first.PoseCtl.Data.GetTransitionID(Animator.StringToHash("Idle"), Animator.StringToHash("Death")));
        Assert.NotNull(first.PoseCtl.GetAnimationClip("Run"));
        Assert.Null(first.PoseCtl.GetAnimationClip("Swim"));
    }

    [Fact]
    public void Unloading_a_character_tells_a_waiting_begin_callback_it_was_cancelled()
    {
        var (a, pose, _) = _w.Load();
        _w.Wait(0.05f);
        var seen = new List<int>();
        pose.PoseCtl!.ChangeState("Run", 1f, seen.Add);

        // No frame has run since the request, so Run is not yet entered and its callback is still
        // waiting. Unloading must answer it, or the caller would wait forever.
        a.Unload();
        _w.Wait(0.05f);

        Assert.Equal([Canceled], seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_character_that_goes_gives_its_controller_assets_reference_back(bool destroyed)
    {
        var (a, _, _) = _w.Load();
        var (b, _, _) = _w.Load();
        // Each loaded character holds one reference to the same controller asset.
        Assert.Equal(2, LoaderMgr.ReferenceCount(PoseWorld.Controller));

        if (destroyed)
            a.SceneObject.Destory(0f);
        else
            a.Unload();
        // These frames let a destroyed object finish going. Unload needs none: after b.Unload the
        // count is read at once.
        _w.Wait(0.05f);
        Assert.Equal(1, LoaderMgr.ReferenceCount(PoseWorld.Controller));
        b.Unload();
        Assert.True(LoaderMgr.ReferenceCount(PoseWorld.Controller) <= 0, $"{LoaderMgr.ReferenceCount(PoseWorld.Controller)} references are left");
    }

    [Fact]
    public void A_skeleton_without_an_animator_loads_with_the_error_logged_and_cancels_every_play()
    {
        var (_, pose, _) = _w.Load(skeleton: CharacterWorld.Hero);
        var seen = new List<int>();
        pose.PlayAnimation("Run", 1f, seen.Add);

        Assert.Contains(_w.Errors, e => e.Contains("missing  Animator Compnent", StringComparison.Ordinal));
        // The load goes through despite the missing animator, and a play then answers with the
        // cancel code, not with the failure code of a PoseController that was never loaded.
        Assert.Equal([Canceled], seen);
    }

    public static TheoryData<string, string> FailedLoads => new()
    {
        { "Model/None.ctrl", "Animator [Model/None.ctrl] load failed" },
    };

    [Theory]
    [MemberData(nameof(FailedLoads))]
    public void A_controller_that_does_not_load_fails_the_pose_step_with_its_code_logged(string path, string error)
    {
        var answer = new CharacterWorld.Answer();
        var p = CharacterWorld.Params(PoseWorld.Hero, answer);
        p.poseCtlPath = path;
        Appearence.Create(p);
        _w.W.StepUntil(() => answer.Calls > 0);

        // Two errors are expected: one names the asset that did not load, the other comes from the
        // pose step that needed it. The character's own answer carries a code other than 0 as
        // well.
        Assert.NotEqual(0, answer.Code);
        Assert.Contains(_w.Errors, e => e.Contains(error, StringComparison.Ordinal));
        Assert.Contains(_w.Errors, e => e.Contains("LoadAnimator faild", StringComparison.Ordinal));
    }

    /// <summary>
    /// Gives a PoseController with no owner that has gone through no loading, and so has no pose
    /// controller to play on.
    /// </summary>
    private static PoseController ObjectPoolAlloc() => PoseController.Alloc(null!);
}
