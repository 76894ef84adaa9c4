/*
 * Checks that AnimationSequence asks a controller for a list of states one by one and reports the
 * end of the run through a single result code. The tests drive a ScriptedAnimator by hand:
 * PlaySequence starts the run, Advance moves the controller's time, and Requests and Begins show
 * what was asked for and what actually began. A deferred controller lets a new state wait until
 * the current one ends, while the other kind begins it at once, so the same run finishes either
 * during Advance or inside PlaySequence. Code 0 means success.
 */
using Tessel.R9.FirmWare;
using Tessel.R9.Framework.Tests.core.engine;

namespace Tessel.R9.Framework.Tests.actors;

[Collection("Static")]
public sealed class AnimationSequenceTests : IDisposable
{
    /// <summary>
    /// The finish callback receives a plain int, so the enum values are cast once here for
    /// comparison.
    /// </summary>
    private const int Failed = (int)LocalCode.FAILED;
    private const int Canceled = (int)LocalCode.CANCELED;
    private const int InvalidTransition = (int)LocalCode.INVALID_TRANSITION;

    private readonly EngineWorld _world = new();
    private readonly List<int> _finished = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// State lists, each with an immediate and a deferred controller. The empty list must finish
    /// with 0 without any request, and the repeated "Run" must be asked for twice, not merged.
    /// </summary>
    public static TheoryData<string[], bool> Orders => new()
    {
        { [], false },
        { ["Idle"], false },
        { ["Attack01", "Hit", "Death"], false },
        { ["Run", "Run", "Idle"], false },
        { [], true },
        { ["Idle"], true },
        { ["Attack01", "Hit", "Death"], true },
        { ["Run", "Run", "Idle"], true },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void States_are_asked_for_in_order_each_as_the_one_before_has_begun(string[] states, bool deferred)
    {
        var animator = ScriptedAnimator.Clips(deferred);

        new AnimationSequence(animator).PlaySequence(states, _finished.Add);

        // The first state begins at once on an idle character; every later one waits for the one before to end.
        var expectedAtOnce = deferred ? Math.Min(states.Length, 2) : states.Length;
        Assert.Equal(states.Take(expectedAtOnce), animator.Requests);
        // Stops as soon as the run reports its end. The limit of ten half-second steps makes a run
        // that never finishes fail the assertion below instead of looping for ever.
        for (var i = 0; i < 10 && _finished.Count == 0; i++)
            animator.Advance(0.5f);

        Assert.Equal([0], _finished);
        Assert.Equal(states, animator.Requests);
        Assert.Equal(states, animator.Begins.Select(b => b.State));
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void On_a_waiting_controller_the_run_ends_when_the_last_state_begins_and_that_state_stays()
    {
        var animator = ScriptedAnimator.Clips(deferred: true);

        new AnimationSequence(animator).PlaySequence(["Attack01", "Hit", "Death"], _finished.Add);
        // Attack01 lasts 1 second, so nothing changes at 0.9. At 1.0 Hit begins and Death is asked
        // for, and at 1.5 Death begins, which finishes the run without waiting for Death to end.
        animator.Advance(0.9f);
        Assert.Equal(["Attack01", "Hit"], animator.Requests);
        animator.Advance(0.1f);
        Assert.Equal(["Attack01", "Hit", "Death"], animator.Requests);
        Assert.Empty(_finished);
        animator.Advance(0.5f);
        Assert.Equal([0], _finished);
        animator.Advance(5f);

        // Begin times are rounded to three decimals because they come from summed floats such as
        // 0.9 + 0.1.
        Assert.Equal([("Attack01", 0f), ("Hit", 1f), ("Death", 1.5f)], animator.Begins.Select(b => (b.State, MathF.Round(b.At, 3))));
        Assert.Equal(["Attack01", "Hit", "Death"], animator.Requests);
        Assert.Equal([0], _finished);
    }

    /// <summary>
    /// Columns are the states, whether the controller defers, the expected code and the expected
    /// requests. The unknown state is itself among the requests, since only asking the controller
    /// reveals that it is unknown.
    /// </summary>
    public static TheoryData<string[], bool, int, string[]> Refusals => new()
    {
        { ["Idle", "Fly", "Death"], false, InvalidTransition, ["Idle", "Fly"] },
        { ["Idle", "Fly", "Death"], true, InvalidTransition, ["Idle", "Fly"] },
        { ["Fly", "Idle"], false, InvalidTransition, ["Fly"] },
        { ["Attack01", "Hit", "Idle", "Swim"], true, InvalidTransition, ["Attack01", "Hit", "Idle", "Swim"] },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_state_the_controller_does_not_know_ends_the_run_with_its_code_and_nothing_after_it_is_asked_for(
        string[] states, bool deferred, int code, string[] requested)
    {
        var animator = ScriptedAnimator.Clips(deferred);

        new AnimationSequence(animator).PlaySequence(states, _finished.Add);
        // One large advance must carry a deferred run through several states: Swim is asked for
        // only after Attack01 and Hit have both ended inside this call.
        animator.Advance(10f);

        Assert.Equal([code], _finished);
        Assert.Equal(requested, animator.Requests);
    }

    /// <summary>
    /// A missing controller matters only when there is a state to ask for, so the empty list still
    /// gives 0. The result is checked without any advance, so the callback must run inside
    /// PlaySequence.
    /// </summary>
    public static TheoryData<string[], int> WithoutController => new()
    {
        { [], 0 },
        { ["Idle"], Failed },
        { ["Idle", "Run"], Failed },
    };

    [Theory]
    [MemberData(nameof(WithoutController))]
    public void Without_a_controller_a_run_fails_at_its_first_state_and_an_empty_one_succeeds(string[] states, int code)
    {
        new AnimationSequence(null).PlaySequence(states, _finished.Add);

        Assert.Equal([code], _finished);
    }

    [Fact]
    public void Disposing_the_controller_while_a_state_waits_ends_the_run_cancelled_and_asks_for_nothing_more()
    {
        var animator = ScriptedAnimator.Clips(deferred: true);
        new AnimationSequence(animator).PlaySequence(["Attack01", "Hit", "Death"], _finished.Add);

        // At this point Attack01 is playing and Hit is waiting. Disposal must end the waiting run
        // itself, and the later advance must neither report a second code nor ask for Death.
        animator.Dispose();
        animator.Advance(5f);

        Assert.Equal([Canceled], _finished);
        Assert.Equal(["Attack01", "Hit"], animator.Requests);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_controller_disposed_as_a_state_begins_is_not_asked_for_the_next_one(bool deferred)
    {
        var animator = ScriptedAnimator.Clips(deferred);
        // Disposes the controller from within the begin notification of Hit, before the sequence
        // can move on. The run must notice this and skip Death although Hit did begin. It happens
        // inside PlaySequence on an immediate controller and inside Advance on a deferred one.
        animator.OnBegan = state =>
        {
            if (state == "Hit")
                animator.Dispose();
        };

        new AnimationSequence(animator).PlaySequence(["Attack01", "Hit", "Death"], _finished.Add);
        animator.Advance(5f);

        Assert.Equal([Canceled], _finished);
        Assert.Equal(["Attack01", "Hit"], animator.Requests);
    }

    /// <summary>
    /// A controller disposed beforehand gives the cancelled code, whereas a null controller gives
    /// the failure code.
    /// </summary>
    [Fact]
    public void A_disposed_controller_is_not_asked_at_all()
    {
        var animator = ScriptedAnimator.Clips(deferred: false);
        animator.Dispose();

        new AnimationSequence(animator).PlaySequence(["Idle", "Run"], _finished.Add);

        Assert.Equal([Canceled], _finished);
        Assert.Empty(animator.Requests);
    }

    /// <summary>
    /// The exception must not escape from PlaySequence or Advance, as that would fail the test. It
    /// becomes one failure code for the callback and a line in the error log, and Death is not
    /// asked for.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_controller_that_throws_ends_the_run_with_a_failure_and_the_caller_is_told(bool deferred)
    {
        var animator = ScriptedAnimator.Clips(deferred);
        animator.ThrowOn = "Hit";

        new AnimationSequence(animator).PlaySequence(["Attack01", "Hit", "Death"], _finished.Add);
        animator.Advance(5f);

        Assert.Equal([Failed], _finished);
        Assert.Equal(["Attack01", "Hit"], animator.Requests);
        Assert.Contains(_world.Errors, l => l.Contains("scripted failure of Hit", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both runs use the same AnimationSequence, so the exception from the first callback must
    /// leave it fit to start another run.
    /// </summary>
    [Fact]
    public void A_finish_callback_that_throws_is_logged_and_the_next_run_still_plays()
    {
        var animator = ScriptedAnimator.Clips(deferred: false);
        var sequence = new AnimationSequence(animator);

        sequence.PlaySequence(["Idle"], _ => throw new InvalidOperationException("caller broke"));
        sequence.PlaySequence(["Run", "Idle"], _finished.Add);

        Assert.Equal([0], _finished);
        Assert.Equal(["Idle", "Run", "Idle"], animator.Requests);
        Assert.Contains(_world.Errors, l => l.Contains("caller broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_started_from_the_finish_callback_of_the_last_one_plays_through()
    {
        // The first run gives its record back before its caller hears, so the second run reuses it while the first
        // run's step is still unwinding: that step must leave the second run's controller and list alone.
        var animator = ScriptedAnimator.Clips(deferred: true);
        var sequence = new AnimationSequence(animator);
        var second = new List<int>();

        // Idle begins at once, so this callback runs inside the outer PlaySequence call and the
        // second run starts before that call has returned.
        sequence.PlaySequence(["Idle"], code =>
        {
            _finished.Add(code);
            sequence.PlaySequence(["Run", "Attack01", "Death"], second.Add);
        });
        animator.Advance(5f);

        Assert.Equal([0], _finished);
        Assert.Equal([0], second);
        Assert.Equal(["Idle", "Run", "Attack01", "Death"], animator.Begins.Select(b => b.State));
    }

    [Fact]
    public void Many_runs_at_once_on_separate_characters_each_finish_once()
    {
        var animators = Enumerable.Range(0, 100).Select(_ => ScriptedAnimator.Clips(deferred: true)).ToList();
        var codes = new List<int>[animators.Count];
        for (var i = 0; i < animators.Count; i++)
        {
            codes[i] = new List<int>();
            // The runs are all started before any controller advances, so 100 of them are open
            // together and must not mix up their state. codes[i].Add binds to its list right here,
            // so the later change of i does no harm.
            new AnimationSequence(animators[i]).PlaySequence(["Attack01", "Hit", "Idle"], codes[i].Add);
        }

        foreach (var animator in animators)
            animator.Advance(3f);

        Assert.All(codes, c => Assert.Equal([0], c));
        Assert.All(animators, a => Assert.Equal(["Attack01", "Hit", "Idle"], a.Requests));
    }

    /// <summary>
    /// DisposeCalls stays at 1 after two Dispose calls, so the second call must not repeat the
    /// release.
    /// </summary>
    [Fact]
    public void Dispose_gives_back_once_however_often_it_is_called()
    {
        var animator = ScriptedAnimator.Clips(deferred: false);

        animator.Dispose();
        animator.Dispose();

        Assert.Equal(1, animator.DisposeCalls);
    }

    [Fact]
    public void Locking_a_frame_is_not_offered_by_the_base()
    {
        var animator = ScriptedAnimator.Clips(deferred: false);

        Assert.Throws<NotImplementedException>(() => animator.LockFrame(3));
    }

    /// <summary>
    /// A null list throws straight to the caller instead of being reported as a code through the
    /// callback, unlike a null controller.
    /// </summary>
    [Fact]
    public void A_missing_list_is_a_programming_error()
    {
        Assert.Throws<ArgumentNullException>(() => new AnimationSequence(ScriptedAnimator.Clips(false)).PlaySequence(null!, _finished.Add));
    }
}
