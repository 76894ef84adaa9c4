/*
 * Checks how the runner picks, fades and times baked states, using the small machine built by
 * BakedStates. A test makes a runner, asks for states with PlayAnimation and moves time on with
 * Update; a request only queues the next state, and a later Update makes it current once its exit
 * point is reached. The clock is an argument, so results follow from the numbers in the test and
 * no engine frames are stepped. Begin callbacks receive 0 when their state begins, or a LocalCode
 * value when the request is refused or replaced. Event tests also pass a character, whose pose
 * controller raises the events.
 */
using Tessel.R9.FirmWare;
using static Tessel.R9.Framework.Tests.actors.baked.BakedStates;
using Runner = Tessel.R9.Framework.BakedKinetController.StateMachineRunner;

namespace Tessel.R9.Framework.Tests.actors.baked;

/// <summary>The baked state machine on a clock of its own: every time is passed in.</summary>
[Collection("Static")]
public sealed class StateMachineRunnerTests : IDisposable
{
    /// <summary>
    /// Callbacks hear plain integers, so the codes are cast once here to be compared with the
    /// recorded lists.
    /// </summary>
    private const int Invalid = (int)LocalCode.INVALID_TRANSITION;
    private const int Canceled = (int)LocalCode.CANCELED;
    /// <summary>
    /// Frame numbers come from float arithmetic on seconds and are compared within a thousandth of
    /// a frame.
    /// </summary>
    private const float Near = 1e-3f;

    private readonly CharacterWorld _world = new();
    private readonly BakedKinetData _data = Data();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Attack at 0.5 s is 10 + 0.5 * 30 = 25, and past its end it holds at 39.999, before the end
    /// frame 40. Run at 1.5 s is 45 frames, which wraps at 30 to 115; at -0.1 s it is -3, which
    /// wraps back to 127. A negative time holds Attack at its first frame. No frames, no motion and
    /// a rate of zero must still give a finite number.
    /// </summary>
    public static TheoryData<string, uint, float, float> Frames() => new()
    {
        // state, frames a second, seconds into it, frame of the bone texture
        { "Attack", 30, 0.5f, 25f },
        { "Attack", 30, 1f, 39.999f },
        { "Attack", 30, 7f, 39.999f },
        { "Attack", 30, -0.2f, 10f },
        { "Run", 30, 1.5f, 115f },
        { "Run", 30, -0.1f, 127f },
        { "Idle", 30, 2.5f, 15f },
        { "Still", 30, 3f, 200f },
        { "Ghost", 30, 1f, 0f },
        { "Attack", 0, 0.5f, 10f },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_looping_motion_wraps_another_holds_before_its_end_and_none_gives_NaN(string state, uint fps, float t, float frame)
    {
        var f = Runner.UpdateFrameIndex(Data(fps), t, BakedKinetData.StringHash(state));

        Assert.Equal(frame, f, Near);
    }

    /// <summary>
    /// At 4.3 s Idle is in the cycle that began at 4, and half of its 2 s puts the exit at 5. The
    /// any-state entry for Run has no exit point and would switch at 4.9, so the first row also
    /// shows that a transition from the current state itself goes first.
    /// </summary>
    public static TheoryData<string, string, float, float[], string[], int[]> Requests() => new()
    {
        // case, state asked for, when, the updates after it, the current state after each, what the caller heard
        { "Idle to Run waits for half of Idle's running cycle", "Run", 4.3f, [4.9f, 5f], ["Idle", "Run"], [0] },
        { "without an exit point at the next update", "Attack", 0.7f, [0.7f], ["Attack"], [0] },
        { "an unknown state", "Nope", 1f, [1f, 2f], ["Idle", "Idle"], [Invalid] },
        { "a state with a transition but no motion", "Ghost", 1f, [1f], ["Idle"], [Invalid] },
        { "the looping current state again stays, its caller waiting", "Idle", 1f, [1.5f], ["Idle"], [] },
        { "a looping motion of no frames", "Still", 1f, [1f, 1.5f], ["Still", "Still"], [0] },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_request_changes_state_at_its_exit_point_or_is_refused(string name, string target, float at, float[] updates, string[] states, int[] codes)
    {
        var runner = Started();
        var begins = new Begins();

        runner.PlayAnimation(_data, BakedKinetData.StringHash(target), at, 1f, begins.Record);
        // Select is lazy, so the updates run inside ToArray. Without it they would not have
        // happened by the time the codes are compared.
        var seen = updates.Select(now =>
        {
            runner.Update(_data, now, null);
            return runner.CurrentStateInfo.state;
        }).ToArray();

        Assert.True(states.Select(BakedKinetData.StringHash).SequenceEqual(seen), name);
        Assert.Equal(codes, begins.Codes);
    }

    [Fact]
    public void The_exit_point_counts_from_the_start_of_the_running_cycle()
    {
        var runner = Started();

        runner.PlayAnimation(_data, Run, 4.3f, 1f, null);

        // PlayAnimation moves beginTime on by whole cycles, here two of 2 s, before any further
        // Update. The exit point is then counted from 4.
        Assert.Equal(4f, runner.CurrentStateInfo.beginTime, Near);
        Assert.Equal(Run, runner.NextStateInfo.state);
    }

    [Fact]
    public void At_another_speed_the_running_cycle_is_counted_in_animation_time()
    {
        var runner = Started();
        runner.PlayAnimation(_data, Idle, 0f, 0.5f, null);

        runner.PlayAnimation(_data, Run, 3f, 1f, null); // 1.5 s into Idle's first cycle: past its exit point
        // At half speed, 3 s on the clock are 1.5 s of animation, less than one 2 s cycle, so
        // beginTime stays at 0. Counting in clock time would have moved it to 2.
        Assert.Equal(0f, runner.CurrentStateInfo.beginTime);
        runner.Update(_data, 3f, null);

        Assert.Equal((Run, 3f), (runner.CurrentStateInfo.state, runner.CurrentStateInfo.beginTime));
    }

    [Fact]
    public void The_looping_current_state_again_only_changes_the_speed_and_its_caller_hears_when_another_begins()
    {
        var runner = Started();
        var (again, other) = (new Begins(), new Begins());

        runner.PlayAnimation(_data, Idle, 1f, 2f, again.Record);
        runner.Update(_data, 1.25f, null);
        // Asking for the looping state that is already playing queues nothing, so the next state
        // stays 0. The new speed applies to the whole time since beginTime, not just from the
        // request on.
        Assert.Equal((Idle, 2f, 0), (runner.CurrentStateInfo.state, runner.CurrentStateInfo.speed, runner.NextStateInfo.state));
        Assert.Equal(15f, runner.CurFrameIndex, Near); // 1.25 s at twice the speed: 75 frames, wrapped at 60
        Assert.Empty(again.Codes);

        runner.PlayAnimation(_data, Attack, 1.3f, 1f, other.Record);
        runner.Update(_data, 1.3f, null);

        // The repeated request never began a state of its own, so its caller is told only now,
        // when Attack takes over.
        Assert.Equal([Canceled], again.Codes);
        Assert.Equal([0], other.Codes);
    }

    [Fact]
    public void The_current_state_that_does_not_loop_asked_again_starts_over_at_the_next_update()
    {
        var runner = Started();
        runner.PlayAnimation(_data, Attack, 0f, 1f, null);
        // The state begins at the time of the Update that makes it current, not of the request:
        // Attack starts at 0.5 here and shows its first frame.
        runner.Update(_data, 0.5f, null);
        Assert.Equal(10f, runner.CurFrameIndex, Near);
        runner.Update(_data, 1.5f, null);
        Assert.Equal(39.999f, runner.CurFrameIndex, Near);

        runner.PlayAnimation(_data, Attack, 1.6f, 1f, null);
        runner.Update(_data, 1.7f, null);

        // The restart counts from 1.7, when the update ran, and not from 1.6, when it was asked
        // for.
        Assert.Equal((Attack, 1.7f), (runner.CurrentStateInfo.state, runner.CurrentStateInfo.beginTime));
        Assert.Equal(10f, runner.CurFrameIndex, Near);
    }

    [Fact]
    public void A_begin_callback_replaced_before_its_state_began_hears_canceled_and_a_request_from_inside_it_wins()
    {
        var runner = Started();
        var (first, second, third) = (new Begins(), new Begins(), new Begins());
        // The callback asks for another state while PlayAnimation is still replacing its own
        // request, so the runner must cope with being called again from inside a callback.
        runner.PlayAnimation(_data, Run, 1f, 1f, code =>
        {
            first.Record(code);
            runner.PlayAnimation(_data, Attack, 1f, 1f, third.Record);
        });

        runner.PlayAnimation(_data, Attack, 1f, 1f, second.Record);
        runner.Update(_data, 1f, null);

        Assert.Equal([Canceled], first.Codes);
        // The outer request loses to the one made inside the callback, yet each of the three
        // callers hears exactly one code.
        Assert.Equal([Canceled], second.Codes);
        Assert.Equal([0], third.Codes);
        Assert.Equal(Attack, runner.CurrentStateInfo.state);
    }

    /// <summary>
    /// At 1.1 the weight is 0.1 / 0.25 = 0.4, Idle has run on to 33 and Attack is at 10 + 3 = 13.
    /// Once the 0.25 s are over the weight stays 1 and the faded-out frame reads 0.
    /// </summary>
    public static TheoryData<float, float, float, float> Fade() => new()
    {
        // clock, weight of Attack, frame of Idle faded out, frame of Attack (Attack asked for at 1.0, fading 0.25 s)
        { 1f, 0f, 30f, 10f },
        { 1.1f, 0.4f, 33f, 13f },
        { 1.2f, 0.8f, 36f, 16f },
        { 1.3f, 1f, 0f, 19f },
        { 2f, 1f, 0f, 39.999f },
    };

    [Theory]
    [MemberData(nameof(Fade))]
    public void The_replaced_state_fades_out_over_the_transition(float now, float blending, float pre, float current)
    {
        var runner = Started();
        runner.PlayAnimation(_data, Attack, 1f, 1f, null);
        // Attack begins in this update, so the fade is measured from 1.0. The first row then
        // updates at the same time again and must find the weight still at 0.
        runner.Update(_data, 1f, null);

        runner.Update(_data, now, null);

        Assert.Equal(blending, runner.AnimBlending, Near);
        Assert.Equal(pre, runner.PreAnimFrameIndex, Near);
        Assert.Equal(current, runner.CurFrameIndex, Near);
    }

    [Fact]
    public void A_transition_without_a_fade_cuts_at_once_instead_of_weighing_zero_by_zero()
    {
        var runner = Started();
        runner.PlayAnimation(_data, Attack, 1f, 1f, null);
        runner.Update(_data, 1f, null);
        runner.PlayAnimation(_data, Idle, 1.5f, 1f, null); // Attack to Idle: once played, no fade

        // Attack began at 1 and lasts 1 s, and its exit point is its full length, so Idle has to
        // wait until 2. The any-state entry for Idle would have let it in by 1.9.
        runner.Update(_data, 1.9f, null);
        Assert.Equal(Attack, runner.CurrentStateInfo.state);
        runner.Update(_data, 2f, null);

        Assert.Equal(Idle, runner.CurrentStateInfo.state);
        // With a duration of zero, elapsed time over duration would be 0 / 0, which is NaN in
        // floats. The weight must be 1 at once, with no frame to fade out.
        Assert.Equal((1f, 0f), (runner.AnimBlending, runner.PreAnimFrameIndex));
    }

    [Fact]
    public void The_faded_out_state_runs_on_at_its_own_speed_so_its_pose_does_not_jump()
    {
        var runner = Started();
        runner.PlayAnimation(_data, Run, 0f, 2f, null);
        runner.Update(_data, 1f, null); // half of Idle's cycle: Run begins, at twice the speed
        runner.Update(_data, 2f, null);
        // One second at twice the speed is 60 frames, two whole cycles of Run, so it is back at
        // its first frame.
        Assert.Equal(100f, runner.CurFrameIndex, Near);
        runner.PlayAnimation(_data, Attack, 2f, 1f, null);
        runner.Update(_data, 2f, null);
        Assert.Equal(100f, runner.PreAnimFrameIndex, Near);

        // Taking Attack's speed of 1 for the state fading out would give 103 here instead of 106.
        runner.Update(_data, 2.1f, null);

        Assert.Equal(106f, runner.PreAnimFrameIndex, Near); // 0.1 s of Run's new cycle at twice the speed
    }

    /// <summary>
    /// In the wrapping row the clock goes from frame 115 to 36 frames after the start, which is 106
    /// in the next cycle: event 2 is raised from the rest of the old cycle, then event 1 from the
    /// new one. The last row stops at about 104.97, just short of event 1.
    /// </summary>
    public static TheoryData<string, float[], int[]> Events() => new()
    {
        // case, the clock of each update of Run (frames 100-130 a second, events 1 at 105 and 2 at 125), what was raised
        { "crossing both in one step", [0f, 0.9f], [1, 2] },
        { "frame by frame, each once", [0f, 0.1f, 0.2f, 0.5f, 0.85f, 0.9f], [1, 2] },
        { "standing still", [0f, 0.1f, 0.1f], [] },
        { "a wrap raises those to the end, then those from the start", [0f, 0.5f, 1.2f], [1, 2, 1] },
        { "an event on the frame reached is not passed yet", [0f, 1f / 6f - 0.001f], [] },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Events_are_raised_once_each_in_order_as_their_frames_are_passed(string name, float[] updates, int[] raised)
    {
        var (character, seen) = Character();
        var runner = new Runner(Run);

        // The first update begins Run at 0 and raises nothing; the later ones raise what lies
        // between the previous frame and the new one.
        foreach (var now in updates)
            runner.Update(_data, now, character);

        Assert.True(raised.SequenceEqual(seen), $"{name}: {string.Join(", ", seen)}");
    }

    [Fact]
    public void The_faded_out_state_raises_its_events_too_and_no_character_none()
    {
        var (character, seen) = Character();
        var runner = new Runner(Run);
        runner.Update(_data, 0f, character);
        runner.PlayAnimation(_data, Idle, 0.1f, 1f, null);
        runner.Update(_data, 0.1f, character);

        // At 0.19 Run is at 105.7 and has not quite faded out. Idle has no events, so the one
        // raised must come from Run.
        runner.Update(_data, 0.19f, character); // Run fades out for 0.1 s, passing frame 105

        Assert.Equal([1], seen);
        var quiet = new Runner(Run);
        quiet.Update(_data, 0f, null);
        quiet.Update(_data, 0.9f, null);
        // Without a character the event cursor does not move either, though the clock has passed
        // both events.
        Assert.Equal(0, quiet.CurrentStateInfo.eventCursor);
    }

    [Fact]
    public void While_paused_the_frame_holds_and_no_event_fires_and_resuming_goes_on_as_if_unpaused()
    {
        var (character, seen) = Character();
        var runner = new Runner(Run);
        runner.Update(_data, 0f, character);
        runner.Update(_data, 0.1f, character);

        runner.SetPause(true, 0.1f);
        // Pausing again while paused must not move the pause time from 0.1 to 0.5.
        runner.SetPause(true, 0.5f);
        runner.Update(_data, 0.5f, character);
        runner.Update(_data, 0.9f, character);
        Assert.Equal(103f, runner.CurFrameIndex, Near);
        Assert.Equal(0.1f, runner.PauseTime, Near);
        Assert.Empty(seen);

        runner.SetPause(false, 0.95f);
        runner.Update(_data, 0.95f, character);

        // 0.95 s after the start is 28.5 frames, as if there had been no pause. The frame jumps
        // from 103, and both events in between are raised in this one update.
        Assert.Equal(128.5f, runner.CurFrameIndex, Near);
        Assert.Equal([1, 2], seen);
    }

    [Fact]
    public void A_waiting_state_becomes_current_on_the_clock_while_paused_and_shows_the_paused_time()
    {
        var runner = Started();
        runner.SetPause(true, 0.3f);
        runner.PlayAnimation(_data, Run, 0.4f, 1f, null);

        runner.Update(_data, 0.99f, null);
        Assert.Equal(Idle, runner.CurrentStateInfo.state);
        // Idle's exit point at 1 s is reached on the running clock, although its frame has been
        // held since 0.3.
        runner.Update(_data, 1f, null);

        Assert.Equal(Run, runner.CurrentStateInfo.state);
        // Run has only just begun, yet it shows frame 109, nine frames in, because the pause still
        // sets the time its frame is taken from.
        Assert.Equal(109f, runner.CurFrameIndex, Near);
    }

    [Fact]
    public void A_reset_starts_the_current_state_over_from_its_first_frame()
    {
        var runner = new Runner(Attack);
        runner.Update(_data, 100f, null);
        runner.Update(_data, 100.9f, null);

        runner.Reset(101f);
        runner.Update(_data, 101.1f, null);

        // 0.1 s after the reset is 10 + 3 = 13. Without the reset Attack would be 1.1 s in and
        // held at 39.999.
        Assert.Equal(13f, runner.CurFrameIndex, Near);
    }

    [Fact]
    public void An_initial_state_the_file_lacks_plays_the_default_and_a_file_without_one_plays_nothing()
    {
        var runner = new Runner(BakedKinetData.StringHash("Nope"));
        runner.Update(_data, 0f, null);
        Assert.Equal(Idle, runner.CurrentStateInfo.state);

        // Machine() builds a new object on each call, so changing its default state leaves the
        // shared _data alone.
        var machine = Machine();
        machine.defaultState = Ghost;
        var broken = new BakedKinetData(Meta(), machine, null, BonesPath);
        var none = new Runner(0);
        var begins = new Begins();
        none.Update(broken, 0f, null);
        // Run can be entered from any state, but this runner has no current state to leave, so the
        // request is refused.
        none.PlayAnimation(broken, Run, 0f, 1f, begins.Record);

        Assert.Equal(0, none.CurrentStateInfo.state);
        Assert.Equal([Invalid], begins.Codes);
    }

    /// <summary>A runner whose Idle began at clock 0.</summary>
    private Runner Started()
    {
        // State 0 is not in the machine, so the first update falls back to the default state,
        // Idle, and sets its beginTime to 0.
        var runner = new Runner(0);
        runner.Update(_data, 0f, null);
        return runner;
    }

    /// <summary>A loaded character and the parameters of the events its pose controller raises.</summary>
    private (Appearence, List<int>) Character()
    {
        var (a, _) = _world.Loaded(CharacterWorld.Hero);
        // The handler adds to this same list after the method has returned, so tests read it once
        // their updates are done.
        var seen = new List<int>();
        ((PoseController)a.PoseCtl!).AnimationEvent += e => seen.Add(e.IntParameter);
        return (a, seen);
    }
}
