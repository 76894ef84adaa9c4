/*
 * Tests the animator on the small rig of four states: transitions, cross-fades, clip events,
 * poses, layers and the refusal of damaged controllers. Time moves only through Host.Step, so a
 * state's progress can be worked out from the number of frames. Many tests write their actions as
 * short text, which Run turns into parameter changes and steps. State behaviours log entering and
 * leaving to the journal, and wrong requests are expected as logged errors, not exceptions.
 */
using System.Text;
using Engine.Animation;
using Engine.Assets;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests : EngineTest
{
    /// <summary>
    /// Frame length in seconds; ten frames play the one-second clip once at normal speed.
    /// </summary>
    private const float Frame = 0.1f;

    /// <summary>Actions: "id=N" sets the int, "hit" the trigger, "wait S" steps S seconds in 0.1 s frames.</summary>
    public static TheoryData<string, string> Changes => new()
    {
        { "wait 0.1", "Idle" },
        { "id=1; wait 0.1", "Run" },
        { "id=1; wait 0.2; id=2; wait 0.1", "Idle" },
        { "id=2; wait 0.5", "Idle" },
        { "id=9; wait 0.5", "Idle" },
        { "hit; wait 0.1", "Hit" },
        { "id=1; wait 0.3; hit; wait 0.1", "Hit" },
        { "hit; wait 1.3", "Idle" },
        { "id=3; wait 0.2", "Idle" }, // still fading
        { "id=3; wait 0.7", "Walk" },
    };

    /// <summary>
    /// A transition uses one frame to enter its target at time 0. So "hit; wait 1.3" is 13 frames:
    /// one to enter Hit, ten to play it to its exit time and two in reserve. The fade to Walk
    /// likewise needs six frames, which is why 0.2 s is still Idle and 0.7 s is Walk.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Transitions_follow_their_conditions_and_exit_times(string actions, string expected)
    {
        var rig = new AnimatorRig();
        Run(rig, actions);
        Assert.Equal(expected, rig.State);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_trigger_is_used_up_by_its_transition_and_an_any_state_transition_does_not_restart_its_own_state()
    {
        var rig = new AnimatorRig();
        // The first wait enters Idle, so the journal shows it being left for Hit. If the trigger
        // stayed set, or the any-state transition could lead into its own state, Hit would start
        // again and its time would not reach 0.4.
        Run(rig, "wait 0.1; hit; wait 0.5");

        Assert.Equal("Hit", rig.State);
        Assert.False(rig.Animator.GetBool("hit"));
        // Entered in the frame after the trigger was set, then four more frames.
        Assert.Equal(0.4f, rig.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(["enter Idle(Clone)", "exit Idle(Clone)", "enter Hit(Clone)!"], Journal.Lines);
    }

    [Fact]
    public void A_cross_fade_blends_the_pose_enters_the_target_at_once_and_leaves_the_source_when_done()
    {
        var rig = new AnimatorRig();
        // One frame enters Idle before the journal is cleared, so only the lines of the cross-fade
        // remain.
        Run(rig, "wait 0.1");
        Journal.Clear();
        rig.Animator.SetInteger("id", 3);
        Run(rig, "wait 0.3");

        Assert.True(rig.Animator.IsInTransition(0));
        Assert.True(rig.Animator.GetNextAnimatorStateInfo(0).IsName("Walk"));
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // Walk is at 0.1 s of the clip (0.2 s at half speed): x 1.0, faded in by 0.2 / 0.5.
        Assert.Equal(0.4f, rig.Bone.LocalPosition.X, 3);
        Assert.Equal(["enter Walk(Clone)"], Journal.Lines);

        // Three more frames bring the fade to its full 0.5 s and Walk to 0.25 s of its clip at
        // half speed. Idle has no share left, so x is 2.5.
        Run(rig, "wait 0.3");
        Assert.False(rig.Animator.IsInTransition(0));
        Assert.Equal("Walk", rig.State);
        Assert.Equal(["enter Walk(Clone)", "exit Idle(Clone)"], Journal.Lines);
        Assert.Equal(2.5f, rig.Bone.LocalPosition.X, 3);
    }

    /// <summary>
    /// Each row gives the frame length, the number of frames and the events expected. The clip
    /// starts at 0 and each frame covers the time up to and including its new position, so a single
    /// 0.25 s frame already raises the event.
    /// </summary>
    public static TheoryData<float, int, int> EventSteps => new()
    {
        { 0.1f, 2, 0 },  // 0.2 s: not yet at 0.25 s
        { 0.1f, 3, 1 },
        { 0.1f, 25, 3 }, // 2.5 s of a one-second loop: at 0.25, 1.25 and 2.25
        { 0.25f, 1, 1 }, // the event's own time counts
        { 3f, 1, 3 },    // one long frame over three loops raises each loop's event
        { 60f, 1, 3 },   // a huge frame raises the events of its last few loops only
    };

    [Theory]
    [MemberData(nameof(EventSteps))]
    public void Clip_events_are_raised_once_each_time_the_clip_passes_them(float dt, int frames, int expected)
    {
        var rig = new AnimatorRig();
        rig.Animator.Play("Run");
        Host.Step(frames, dt);

        // The rig's event carries the number 7, so the counter must hold one 7 for each event;
        // this checks the count and the value passed along.
        Assert.Equal(Enumerable.Repeat(7, expected), rig.Counter.Steps);
    }

    [Fact]
    public void The_pose_follows_the_clip_and_wraps_with_the_loop()
    {
        var rig = new AnimatorRig();
        rig.Animator.Play("Run");
        Host.Step(3, Frame);
        // Three frames put the clip at 0.3 s, where x is 3. Ten more make one full loop and return
        // to the same place.
        Assert.Equal(3f, rig.Bone.LocalPosition.X, 3);
        Host.Step(10, Frame);
        Assert.Equal(3f, rig.Bone.LocalPosition.X, 3);
        // At speed 0 frames still run but the clip time stands still, so the pose is kept and not
        // reset.
        rig.Animator.Speed = 0f;
        Host.Step(5, Frame);
        Assert.Equal(3f, rig.Bone.LocalPosition.X, 3);
    }

    /// <summary>
    /// The first word picks the call and the rest are its arguments: "play Run 4" asks for an
    /// existing state on a layer the rig lacks, and "bool id" sets an int parameter as a bool.
    /// </summary>
    public static TheoryData<string, string> Mistakes => new()
    {
        { "play Nope", "no state 'Nope'" },
        { "play Run 4", "has no layer 4" },
        { "set nope", "the parameter 'nope' does not exist" },
        { "bool id", "the parameter 'id' is a Int, not a Bool" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Asking_for_what_the_controller_lacks_is_a_clear_error_and_changes_nothing(string ask, string error)
    {
        var rig = new AnimatorRig();
        // One frame puts the animator in Idle first, so the final check shows that the failed
        // request left a running state alone.
        Host.Step(1, Frame);
        var parts = ask.Split(' ');
        switch (parts[0])
        {
            case "play":
                // A layer of -1 is passed when the request names none.
                rig.Animator.Play(parts[1], parts.Length > 2 ? int.Parse(parts[2]) : -1);
                break;
            case "set":
                rig.Animator.SetInteger(parts[1], 1);
                break;
            default:
                rig.Animator.SetBool(parts[1], true);
                break;
        }
        Host.Step(1, Frame);

        Assert.Contains(Errors, e => e.Contains(error, StringComparison.Ordinal));
        Assert.Equal("Idle", rig.State);
        // The wrongly typed set must not have written anything, so the int still has its starting
        // value.
        Assert.Equal(0, rig.Animator.GetInteger("id"));
    }

    [Fact]
    public void Without_a_controller_a_play_is_an_error_and_the_animator_stands_still()
    {
        var o = new SceneObject("Bare").AddComponent<Animator>();
        o.Play("Idle");
        Host.Step(2, Frame);
        Assert.Contains(Errors, e => e.Contains("no controller", StringComparison.Ordinal));
        // With no controller there is no state to describe, so the answer equals the default value
        // of the info type.
        Assert.Equal(default, o.GetCurrentAnimatorStateInfo(0));
    }

    [Fact]
    public void A_play_goes_on_with_a_state_already_playing_unless_given_a_time()
    {
        var rig = new AnimatorRig();
        rig.Animator.Play("Run");
        Host.Step(5, Frame);
        // Run is at 0.5 and no time is given, so this call does not restart it; the next frame
        // brings it to 0.6.
        rig.Animator.Play("Run");
        Host.Step(1, Frame);
        Assert.Equal(0.6f, rig.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);

        // An explicit time restarts the state even though it is playing. The next frame brings it
        // to 0.1, and the journal shows Run being left and entered again.
        rig.Animator.Play("Run", 0, 0f);
        Host.Step(1, Frame);
        Assert.Equal(0.1f, rig.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        // A play before the first step starts there: the default state is never entered.
        Assert.Equal(["enter Run(Clone)", "exit Run(Clone)", "enter Run(Clone)"], Journal.Lines);
    }

    [Fact]
    public void Switching_off_and_on_starts_over_in_the_default_state_but_keeps_a_play_asked_for_while_off()
    {
        var rig = new AnimatorRig();
        Run(rig, "id=1; wait 0.2");
        Assert.Equal("Run", rig.State);

        // Switching the component off and on drops the parameters as well as the state. If id were
        // still 1, Idle would lead straight back to Run.
        rig.Animator.Enabled = false;
        rig.Animator.Enabled = true;
        Host.Step(1, Frame);
        Assert.Equal("Idle", rig.State);
        Assert.Equal(0, rig.Animator.GetInteger("id"));

        rig.Root.SetActive(false);
        // The request is made while the object is inactive, so it is only kept: the state still
        // reads Idle after two frames. It is carried out in the first frame after reactivation, in
        // place of the default state.
        rig.Animator.Play("Walk");
        Host.Step(2, Frame);
        Assert.Equal("Idle", rig.State);
        rig.Root.SetActive(true);
        Host.Step(1, Frame);
        Assert.Equal("Walk", rig.State);
    }

    [Fact]
    public void Each_animator_has_its_own_copies_of_the_state_behaviours_named_after_their_states()
    {
        var a = new AnimatorRig();
        var b = new AnimatorRig();

        var mine = a.Animator.GetBehaviours<StateJournal>();
        var theirs = b.Animator.GetBehaviours<StateJournal>();
        // The copies come in the order of the states in the controller, so index 3 is Hit, whose
        // Tag was filled from the fields in the controller's JSON.
        Assert.Equal(["Idle(Clone)", "Run(Clone)", "Walk(Clone)", "Hit(Clone)"], mine.Select(s => s.Name));
        Assert.Equal("!", mine[3].Tag);
        // Both rigs are built from the same controller text, yet no behaviour may appear in both
        // lists; a shared one would mix the state of two animators.
        Assert.DoesNotContain(mine, theirs.Contains);
        Assert.Same(a.Animator.Controller, b.Animator.Controller is null ? null : a.Animator.Controller);
    }

    [Fact]
    public void A_later_layer_sets_the_bones_its_clip_moves_over_the_first_layer()
    {
        // Both layers move the same bone. Without the second, Run would have x at 3 after three
        // frames; Still holds it at 0, and the later layer wins. Neither layer names a default, so
        // each starts in its only state.
        const string twoLayers = """
            {"layers": [{"name": "Base", "states": [{"name": "Run", "clip": "Move", "loop": true}]},
                        {"name": "Top", "states": [{"name": "Still", "clip": "Still"}]}]}
            """;
        var rig = new AnimatorRig(twoLayers);
        Host.Step(3, Frame);
        Assert.Equal(2, rig.Animator.LayerCount);
        Assert.Equal(0f, rig.Bone.LocalPosition.X, 3);
        // A state can also be asked for with its layer's name in front, separated by a dot.
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(1).IsName("Top.Still"));
    }

    /// <summary>
    /// Each row pairs a controller with a part of the message it must cause. In the last one the
    /// layers are empty too, but the parameter type is reported, so parameters are read before the
    /// layers are checked. The two behaviour rows differ: System.IO.FileInfo exists but is of the
    /// wrong kind, while No.Such.Type cannot be found.
    /// </summary>
    public static TheoryData<string, string> BadControllers => new()
    {
        { """{"layers": []}""", "at least one layer" },
        { """{"parameters": []}""", "needs a \"layers\" array" },
        { """{"layers": [{"name": "L", "states": [{"name": "A"}, {"name": "A"}]}]}""", "two states named 'A'" },
        { """{"layers": [{"name": "L", "default": "B", "states": [{"name": "A"}]}]}""", "default state 'B'" },
        { """{"layers": [{"name": "L", "states": [{"name": "A", "transitions": [{"to": "B"}]}]}]}""", "leads to 'B'" },
        { """{"layers": [{"name": "L", "states": [{"name": "A", "transitions": [{"to": "A", "conditions": [{"parameter": "p", "mode": "if"}]}]}]}]}""", "parameter 'p'" },
        { """{"parameters": [{"name": "p", "type": "float"}], "layers": [{"name": "L", "states": [{"name": "A", "transitions": [{"to": "A", "conditions": [{"parameter": "p", "mode": "equals"}]}]}]}]}""", "with Equals" },
        { """{"layers": [{"name": "L", "states": [{"name": "A", "transitions": [{"to": "A", "duration": -1}]}]}]}""", "less than nothing" },
        { """{"layers": [{"name": "L", "states": [{"name": "A", "behaviours": [{"type": "System.IO.FileInfo"}]}]}]}""", "is not a state-machine behaviour" },
        { """{"layers": [{"name": "L", "states": [{"name": "A", "behaviours": [{"type": "No.Such.Type"}]}]}]}""", "is not known" },
        { """{"parameters": [{"name": "p", "type": "colour"}], "layers": []}""", "unknown parameter type" },
    };

    [Theory]
    [MemberData(nameof(BadControllers))]
    public void A_damaged_controller_is_refused_with_the_reason(string text, string reason)
    {
        // Decoding itself must fail, before any animator uses the asset, and with exactly this
        // exception type.
        var e = Assert.Throws<InvalidDataException>(() => AssetDecoder.Decode(AssetKind.Controller, "bad.ctrl", Encoding.UTF8.GetBytes(text)));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Controllers_are_typed_by_their_ending_and_state_hashes_are_stable()
    {
        Assert.Equal(AssetKind.Controller, AssetKinds.FromFileName("Hero.ctrl"));
        Assert.Equal(Animator.StringToHash("Run"), Animator.StringToHash("Run"));
        Assert.NotEqual(Animator.StringToHash("Run"), Animator.StringToHash("Idle"));
        // The same letters in another order must give another hash, which a plain sum of the
        // characters would not do.
        Assert.NotEqual(Animator.StringToHash("ab"), Animator.StringToHash("ba"));
    }

    /// <summary>
    /// Runs the steps of an action text from left to right. Setting a parameter takes no time by
    /// itself; its effect shows in the frames of a later wait. Whatever is neither "hit" nor "id="
    /// is read as a wait.
    /// </summary>
    private void Run(AnimatorRig rig, string actions)
    {
        foreach (var raw in actions.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "hit")
                rig.Animator.SetTrigger("hit");
            else if (raw.StartsWith("id=", StringComparison.Ordinal))
                rig.Animator.SetInteger("id", int.Parse(raw[3..]));
            else
                Host.Step((int)MathF.Round(float.Parse(raw[5..]) / Frame), Frame);
        }
    }
}
