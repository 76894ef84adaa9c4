using System.Collections;
using Engine.Hosting;

namespace Engine.Tests;

public sealed class FrameLoopTests : EngineTest
{
    [Fact]
    public void One_frame_runs_every_phase_in_the_documented_order()
    {
        foreach (var phase in Enum.GetValues<FramePhase>())
            Host.Loop.AddPhaseHandler(phase, () => Journal.Add(phase.ToString()));
        var actor = new SceneObject("actor").AddComponent<PhaseActor>();
        actor.StartRoutine(actor.Resume());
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

    [Fact]
    public void Time_and_input_are_ready_before_the_phases_that_read_them()
    {
        var seen = new List<string>();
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
        Assert.Equal(["a", "adder", "a", "b"], calls);
        Assert.Single(Errors, e => e.Contains("handler failed", StringComparison.Ordinal));

        calls.Clear();
        Assert.True(Host.Loop.RemovePhaseHandler(FramePhase.Tweens, a));
        Assert.False(Host.Loop.RemovePhaseHandler(FramePhase.Tweens, adder));
        Host.Step();
        Assert.Equal(["a", "b", "late"], calls);
    }

    [Fact]
    public void A_frame_cannot_run_inside_a_frame()
    {
        Exception? inner = null;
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
