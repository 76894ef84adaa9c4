/*
 * Checks that engine messages and animation events find a behaviour's private methods by name and
 * fit the argument to the parameters. Receiver logs each call it gets, so the log shows which
 * method ran, with what value and in what order.
 */
namespace Engine.Tests;

public sealed class AnimationEventTests : EngineTest
{
    private sealed class Receiver : Behaviour
    {
        public List<string> Log { get; } = new();

        private void OnFootstep(AnimationEvent e) => Log.Add($"step {e.StringParameter} {e.IntParameter}");

        private void OnCue() => Log.Add("cue");

        private void OnCount(int n) => Log.Add($"count {n}");

        private void OnCount(string s) => Log.Add($"text {s}");
    }

    [Fact]
    public void Animation_events_call_their_function_by_name_with_the_record_or_with_nothing()
    {
        var r = new SceneObject("body").AddComponent<Receiver>();
        AnimationEvents.Fire(r.SceneObject, new AnimationEvent { FunctionName = "OnFootstep", StringParameter = "left", IntParameter = 2 });
        AnimationEvents.Fire(r.SceneObject, new AnimationEvent { FunctionName = "OnCue" });
        // A name without a matching method and an empty name are both passed over without an
        // exception, so the log holds just the two earlier calls.
        AnimationEvents.Fire(r.SceneObject, new AnimationEvent { FunctionName = "Nobody" });
        AnimationEvents.Fire(r.SceneObject, new AnimationEvent { FunctionName = "" });
        Assert.Equal(["step left 2", "cue"], r.Log);
    }

    [Fact]
    public void A_message_with_a_value_reaches_the_method_that_takes_its_type()
    {
        var r = new SceneObject("cell").AddComponent<Receiver>();
        // The runtime type picks the overload: the boxed 7 goes to the int version. OnCue takes no
        // parameter, so it still runs and its 3.5 is dropped.
        r.SceneObject.SendMessage("OnCount", (object)7);
        r.SceneObject.SendMessage("OnCount", "seven");
        r.SceneObject.SendMessage("OnCue", (object)3.5);
        Assert.Equal(["count 7", "text seven", "cue"], r.Log);
    }
}
