/*
 * Steps an engine world frame by frame to check how CoroutineManager shares frames among
 * registered routines. A pass goes through the registered routines in order, one step to a frame,
 * and the frame's cost is checked only when a pass begins. Test routines write their name and
 * frame to _steps, so the expected lists show both order and timing. Registered routines live in
 * static collections, which is why the class is in the "Static" collection and disposes its world
 * after each test.
 */
using System.Collections;
using Engine;

namespace Tessel.R9.FirmWare.Tests.foundation;

[Collection("Static")]
public sealed class CoroutineManagerTests : IDisposable
{
    /// <summary>A frame well within the default budget of 0.015 s.</summary>
    private const float Cheap = 0.01f;

    private readonly EngineWorld _world = new();
    private readonly List<string> _steps = new();

    public CoroutineManagerTests()
    {
        // Both values are thrown away; the reads are there to bring the timer and the manager up
        // before a test registers routines or steps a frame.
        _ = TimerMgr.PreFrameCoast;
        _ = CoroutineManager.Instance;
    }

    public void Dispose() => _world.Dispose();

    private void Step(int frames = 1, float dt = Cheap) => _world.Host.Step(frames, dt);

    private IEnumerator Forever(string name)
    {
        while (true)
        {
            _steps.Add($"{name}@{Time.FrameCount}");
            yield return null;
        }
    }

    private IEnumerator Steps(string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // The step is noted before yielding, so a count of 0 leaves no trace and ends at the
            // first advance.
            _steps.Add($"{name}@{Time.FrameCount}");
            yield return i;
        }
    }

    private static ulong Register(IEnumerator routine, string label = "Normal") =>
        CoroutineManager.StartNewCoroutine(routine, null, label);

    [Fact]
    public void Boot_settings_that_cannot_be_read_cost_one_line_and_every_routine_goes_on()
    {
        var reads = 0;
        SettingSource.Loader = _ =>
        {
            reads++;
            throw new InvalidOperationException("the settings file is damaged");
        };
        // The instance is dropped so that the next use has to load through the failing loader. One
        // read and one error over six frames show that the failure is remembered rather than tried
        // again in each frame.
        DebugSetting.ResetInstance();
        try
        {
            Register(Forever("A"));
            Register(Forever("B"));

            Step(6);

            Assert.Equal(["A@1", "B@2", "A@3", "B@4", "A@5", "B@6"], _steps);
            Assert.Single(_world.Errors);
            Assert.Equal(1, reads);
        }
        finally
        {
            // The loader and the instance are static, so both are put back for the tests that
            // follow.
            SettingSource.Loader = null;
            DebugSetting.ResetInstance();
        }
    }

    [Fact]
    public void Registered_routines_take_one_step_each_per_frame_in_turn()
    {
        Assert.Equal(1UL, Register(Forever("A")));
        Assert.Equal(2UL, Register(Forever("B")));
        Assert.Equal(3UL, Register(Forever("C")));

        Step(6);

        Assert.Equal(["A@1", "B@2", "C@3", "A@4", "B@5", "C@6"], _steps);
    }

    [Fact]
    public void A_finished_routine_is_removed_without_using_up_a_frame()
    {
        // With no steps, A ends the first time it is advanced, at frame 1. It is removed there and
        // B takes the same frame, so B starts at 1 and not at 2. The checks below make sure that
        // no lookup table still holds the routine or its id.
        var a = Steps("A", 0);
        var id = Register(a);
        Register(Forever("B"));
        Register(Forever("C"));

        Step(4);

        Assert.Equal(["B@1", "C@2", "B@3", "C@4"], _steps);
        Assert.False(CoroutineManager.IdWithCoroutines.ContainsKey(id));
        Assert.False(CoroutineManager.CoroutineWithIds.ContainsKey(a));
        Assert.False(CoroutineManager.CoroutineIdWithLabel.ContainsKey(id));
        Assert.DoesNotContain(a, CoroutineManager.RunningCoroutines);
        Assert.DoesNotContain(id, CoroutineManager.CoroutineLabelWithIds["Normal"]);
    }

    [Fact]
    public void A_routine_stopped_during_its_pass_is_skipped_and_the_next_one_still_runs()
    {
        // The iterator body does not run until the first frame, so it sees the id assigned after
        // registration. A stops B at frame 1 while B is next in the pass; C moves up to frame 2
        // instead of losing its turn. At frame 3, A stops the same id again, which has no effect.
        var b = 0UL;
        IEnumerator StopsB()
        {
            while (true)
            {
                _steps.Add($"A@{Time.FrameCount}");
                CoroutineManager.StopOneCoroutine(b);
                yield return null;
            }
        }

        Register(StopsB());
        b = Register(Forever("B"));
        Register(Forever("C"));

        Step(4);

        Assert.Equal(["A@1", "C@2", "A@3", "C@4"], _steps);
    }

    [Fact]
    public void A_routine_that_stops_itself_is_not_advanced_again()
    {
        var self = 0UL;
        var values = new List<object?>();
        IEnumerator Quits()
        {
            _steps.Add($"Q@{Time.FrameCount}");
            // The routine is removed while its own step is still running. The value it then yields
            // is not passed to the callback, and the code after the yield does not run.
            CoroutineManager.StopOneCoroutine(self);
            yield return "after stop";
            _steps.Add("never");
        }

        self = CoroutineManager.StartNewCoroutine(Quits(), values.Add, "Normal");
        Register(Forever("B"));

        Step(3);

        Assert.Equal(["Q@1", "B@2", "B@3"], _steps);
        Assert.Empty(values);
    }

    [Fact]
    public void Stopping_a_label_removes_all_its_routines_and_keeps_the_empty_list()
    {
        Register(Forever("A"), "fx");
        Register(Forever("B"), "fx");
        Register(Forever("C"), "fx");
        Register(Forever("D"), "other");

        CoroutineManager.StopAssignLabelCoroutine("fx");
        // An unknown label and an unknown id are ignored without an exception, so a caller may
        // stop something that has already ended.
        CoroutineManager.StopAssignLabelCoroutine("unknown");
        CoroutineManager.StopOneCoroutine(999);
        Step(3);

        Assert.Equal(["D@1", "D@2", "D@3"], _steps);
        Assert.Empty(CoroutineManager.CoroutineLabelWithIds["fx"]);
        Assert.Single(CoroutineManager.RunningCoroutines);
    }

    [Fact]
    public void After_an_over_budget_frame_a_pass_waits_one_frame_then_steps_whatever_the_cost()
    {
        Register(Forever("A"));
        Register(Forever("B"));

        // Frame 1 costs 0.02 s, above the budget of 0.015 s, so the new pass is put off. It goes
        // ahead at frames 2 and 3 although they cost just as much, which keeps routines from
        // starving on a slow machine.
        Step(1, 0.02f); // frame 1: a pass begins after a frame that cost 0.02 s: nothing runs
        Assert.Empty(_steps);
        Step(2, 0.02f); // no second check within the pass
        Step(1, Cheap); // frame 4: a new pass after a cheap frame

        Assert.Equal(["A@2", "B@3", "A@4"], _steps);
    }

    [Fact]
    public void A_routine_registered_during_a_pass_waits_for_the_next_pass()
    {
        IEnumerator Registers()
        {
            // D is registered during A's first step at frame 1, when the current pass holds only A
            // and B. The next pass takes frames 3 to 5 and reaches D last.
            Register(Forever("D"));
            while (true)
            {
                _steps.Add($"A@{Time.FrameCount}");
                yield return null;
            }
        }

        Register(Registers());
        Register(Forever("B"));

        Step(5);

        Assert.Equal(["A@1", "B@2", "A@3", "B@4", "D@5"], _steps);
    }

    [Fact]
    public void The_step_callback_gets_each_value_that_goes_on_and_nothing_at_the_end()
    {
        // Steps yields 0 and 1, and the third advance finds the end. The callback therefore gets
        // two values, and its entry goes away together with the routine.
        var values = new List<object?>();
        var id = CoroutineManager.StartNewCoroutine(Steps("A", 2), values.Add, "Normal");
        Assert.True(CoroutineManager.CoroutineSetpCallbacks.ContainsKey(id));

        Step(4);

        Assert.Equal([0, 1], values);
        Assert.False(CoroutineManager.CoroutineSetpCallbacks.ContainsKey(id));
        Assert.Empty(CoroutineManager.RunningCoroutines);
    }

    [Fact]
    public void A_routine_or_step_callback_that_throws_ends_that_routine_only_with_a_log_line()
    {
        IEnumerator FailsSecond()
        {
            _steps.Add($"F@{Time.FrameCount}");
            yield return null;
            throw new InvalidOperationException("routine failed");
        }

        Register(FailsSecond());
        // G takes its step at frame 2 and the exception comes from the callback afterwards, so
        // "G@2" is in the trace, but G is gone from the next pass.
        CoroutineManager.StartNewCoroutine(Forever("G"), _ => throw new InvalidOperationException("callback failed"), "Normal");
        Register(Forever("B"));

        Step(5);

        // F fails at frame 4 and is dropped in that frame, so B steps there too.
        Assert.Equal(["F@1", "G@2", "B@3", "B@4", "B@5"], _steps);
        Assert.Single(_world.Errors, e => e.Contains("routine failed", StringComparison.Ordinal));
        Assert.Single(_world.Errors, e => e.Contains("callback failed", StringComparison.Ordinal));
        Assert.Single(CoroutineManager.RunningCoroutines);
    }

    [Fact]
    public void Registration_needs_a_routine_and_a_label_and_takes_a_routine_once()
    {
        var routine = Forever("A");
        Register(routine);

        Assert.Throws<ArgumentNullException>(() => CoroutineManager.StartNewCoroutine(null!, null, "Normal"));
        Assert.Throws<ArgumentNullException>(() => CoroutineManager.StartNewCoroutine(Forever("B"), null, null!));
        // The same iterator object cannot be registered twice; the failed calls leave just the
        // first registration running.
        Assert.Throws<ArgumentException>(() => Register(routine));
        Assert.Single(CoroutineManager.RunningCoroutines);
    }

    [Fact]
    public void Engine_routines_of_other_code_run_on_the_host_and_stop_by_their_handle()
    {
        // Unlike a registered routine, this one takes its first step inside the starting call, at
        // frame 0, and then one in each frame without waiting for a turn. After the stop at frame
        // 2 nothing more is noted, and the handle counts as done.
        var handle = CoroutineManager.Instance.StartRoutine(Forever("E"));
        Step(2);
        CoroutineManager.Instance.StopRoutine(handle);
        Step(2);

        Assert.Equal(["E@0", "E@1", "E@2"], _steps);
        Assert.True(handle.IsDone);
    }
}
