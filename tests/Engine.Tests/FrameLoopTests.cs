/*
 * Pins the order of work inside one frame and the rules of the frame loop: fixed steps, phase
 * handlers, nesting and outdated hosts. Behaviours and phase handlers write into the static
 * Journal or a local list while Host.Step runs, and the test then compares the whole sequence.
 * Tests that use Journal empty it after their setup, since creating objects may write entries as
 * well.
 */
using System.Collections;
using Engine.Hosting;
using Engine.Physics;

namespace Engine.Tests;

public sealed class FrameLoopTests : EngineTest
{
    [Fact]
    public void One_frame_runs_every_phase_in_the_documented_order()
    {
        // Each handler writes the name of its phase, and the expected list shows it after the
        // engine's own work in that phase, as with "Update" after both Update calls.
        foreach (var phase in Enum.GetValues<FramePhase>())
            Host.Loop.AddPhaseHandler(phase, () => Journal.Add(phase.ToString()));
        var actor = new SceneObject("actor").AddComponent<PhaseActor>();
        // Resume yields once before it writes, and its line is expected in the Routines phase of
        // the very next frame.
        actor.StartRoutine(actor.Resume());
        // Destroy takes effect at the end of the frame, so the doomed object still gets Start,
        // Update and LateUpdate before OnDisable and OnDestroy.
        EngineObject.Destroy(new SceneObject("doomed").AddComponent<Probe>());
        Journal.Clear();

        Host.Step();

        Assert.Equal(
            [
                "BeginFrame", "Input", "Physics", "UIPointer",
                "actor.Start", "doomed.Start", "actor.Update", "doomed.Update", "Update",
                "actor.routine", "Routines",
                "Animation",
                "actor.LateUpdate", "doomed.LateUpdate", "LateUpdate",
                "Tweens", "Render",
                "doomed.OnDisable", "doomed.OnDestroy", "EndOfFrame",
            ],
            Journal.Take());
    }

    /// <summary>
    /// With steps of 0.02 s, a frame of 0.05 s runs 2 and keeps 0.01 s, so the next has 0.06 s and
    /// runs 3. Frames of 0.01 s run a step every second time. One second would need 50 steps but
    /// runs 8, and the frames after it show no backlog.
    /// </summary>
    [Theory]
    [InlineData(0.05f, new[] { 2, 3, 2, 3 })] // 2.5 steps a frame: the remainder carries over
    [InlineData(0.01f, new[] { 0, 1, 0, 1 })]
    [InlineData(1.0f, new[] { 8, 8, 8, 8 })] // a long frame is capped, not caught up
    public void Fixed_steps_run_FixedUpdate_before_the_frame_update(float dt, int[] stepsPerFrame)
    {
        var fixedProbe = new SceneObject("fixed").AddComponent<FixedProbe>();
        Host.Step(1, PhysicsWorld.FixedDeltaTime); // starts the behaviour (whose first fixed step is next frame) and empties the accumulator
        Journal.Clear();
        var counts = new List<int>();
        foreach (var _ in stepsPerFrame)
        {
            Host.Step(1, dt);
            var entries = Journal.Take();
            // Update must be the last entry and everything before it a FixedUpdate, so the number
            // of steps is the entry count less one.
            Assert.Equal("fixed.Update", entries[^1]);
            Assert.All(entries[..^1], e => Assert.Equal("fixed.FixedUpdate", e));
            counts.Add(entries.Length - 1);
        }

        Assert.Equal(stepsPerFrame, counts);
        fixedProbe.Enabled = false;
        // 0.05 s is enough for fixed steps and an update, so the empty journal shows that a
        // disabled behaviour gets neither.
        Host.Step(1, 0.05f);
        Assert.Empty(Journal.Take());
    }

    private sealed class FixedProbe : Behaviour
    {
        protected override void FixedUpdate() => Journal.Add($"{Name}.FixedUpdate");

        protected override void Update() => Journal.Add($"{Name}.Update");
    }

    [Fact]
    public void Time_and_input_are_ready_before_the_phases_that_read_them()
    {
        var seen = new List<string>();
        // The frame count is already 1 in BeginFrame, but the key set before the step is not yet
        // seen there. It is applied between this phase and Physics.
        Host.Loop.AddPhaseHandler(FramePhase.BeginFrame, () => seen.Add($"begin frame {Time.FrameCount} key {Input.GetKeyDown(Key.Space)}"));
        Host.Loop.AddPhaseHandler(FramePhase.Physics, () => seen.Add($"physics key {Input.GetKeyDown(Key.Space)}"));
        Host.Input.SetKey(Key.Space, true);

        Host.Step();

        Assert.Equal(["begin frame 1 key False", "physics key True"], seen);
    }

    [Fact]
    public void Phase_handlers_follow_listener_rules()
    {
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        Action late = () => calls.Add("late");
        // Assigned in two steps because the lambda has to refer to itself in order to remove
        // itself.
        Action adder = null!;
        adder = () =>
        {
            calls.Add("adder");
            Host.Loop.AddPhaseHandler(FramePhase.Tweens, late);
            Host.Loop.RemovePhaseHandler(FramePhase.Tweens, adder);
        };
        Host.Loop.AddPhaseHandler(FramePhase.Tweens, a);
        Host.Loop.AddPhaseHandler(FramePhase.Tweens, adder);
        Host.Loop.AddPhaseHandler(FramePhase.Tweens, a);
        Host.Loop.AddPhaseHandler(FramePhase.Tweens, () => throw new InvalidOperationException("handler failed"));
        Host.Loop.AddPhaseHandler(FramePhase.Tweens, b);

        Host.Step();
        // The list changes while it is being run: late, added by adder, has to wait for the next
        // frame, and removing adder must not skip the handler after it. Registering a twice runs
        // it twice, and the handler that throws is logged as an error without stopping b.
        Assert.Equal(["a", "adder", "a", "b"], calls);
        Assert.Single(Errors, e => e.Contains("handler failed", StringComparison.Ordinal));

        calls.Clear();
        // Removes one of the two registrations of a, so the next frame still runs it once. The
        // second removal returns false because adder has already taken itself out.
        Assert.True(Host.Loop.RemovePhaseHandler(FramePhase.Tweens, a));
        Assert.False(Host.Loop.RemovePhaseHandler(FramePhase.Tweens, adder));
        Host.Step();
        Assert.Equal(["a", "b", "late"], calls);
    }

    [Fact]
    public void A_frame_cannot_run_inside_a_frame()
    {
        Exception? inner = null;
        // The exception is caught inside the handler, so the outer frame finishes normally and
        // remains the only one counted.
        Host.Loop.AddPhaseHandler(FramePhase.Update, () => inner = Record.Exception(Host.Loop.RunFrame));

        Host.Step();

        Assert.IsType<InvalidOperationException>(inner);
        Assert.Equal(1, Time.FrameCount);
    }

    [Fact]
    public void A_host_of_an_earlier_world_cannot_step_the_new_one()
    {
        var old = Host;
        var oldObject = new SceneObject("old");
        // Building a second host replaces the world, and the first one then refuses to step.
        // Quitting the old host must leave the new world usable, which the object created
        // afterwards and the fresh step show.
        var fresh = new HeadlessHost();

        Assert.Throws<InvalidOperationException>(() => old.Step());
        old.Quit();
        Assert.True(oldObject.IsAbsent());
        var kept = new SceneObject("kept");
        fresh.Step();
        Assert.True(EngineObject.IsAlive(kept));
    }

    [Fact]
    public void Unknown_phases_are_refused()
    {
        // 99 is not a member of the enum; the cast compiles, so the loop has to check the value
        // when it runs.
        Assert.Throws<ArgumentOutOfRangeException>(() => Host.Loop.AddPhaseHandler((FramePhase)99, () => { }));
    }

    private sealed class PhaseActor : Probe
    {
        public IEnumerator Resume()
        {
            yield return null;
            Journal.Add("actor.routine");
        }
    }
}
