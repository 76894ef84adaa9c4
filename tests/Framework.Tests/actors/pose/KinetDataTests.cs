/*
 * Checks the lookup tables that KinetData builds from the state behaviours of an animator
 * controller. Controller writes a small controller as JSON, Animated decodes it onto an Animator,
 * and KinetData.Initial reads the behaviours into transition ids, state names and sub-machine
 * members. States are addressed by the hash of their name throughout. Misuse is not thrown but
 * logged, so the tests look for it in the Errors list of the CharacterWorld.
 */
using System.Text;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Tessel.R9.Framework.Tests.actors;

namespace Tessel.R9.Framework.Tests.actors.pose;

[Collection("Static")]
public sealed class KinetDataTests : IDisposable
{
    private readonly CharacterWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static int H(string name) => Animator.StringToHash(name);

    /// <summary>
    /// A sub-state machine "Logic_Combo" holding A, B (plain states) and T (a blend tree); A leads to B, B back to A
    /// (a cycle) and to C outside the machine. Two behaviours sit on C, and a repeated target on A.
    /// </summary>
    private static string Controller()
    {
        // TargetHashes and TranstionIDs are parallel lists: entry i of one belongs to entry i of
        // the other, so both are written from the same targets in the same order.
        string B(string state, string type, int parent, params (string To, int Id)[] targets) =>
            "{\"type\": \"Tessel.R9.Framework.AnimatorStateBehaviour\", \"fields\": {\"ParentStateMachineHash\": " + parent
            + ", \"StateType\": \"" + type + "\", \"TargetHashes\": [" + string.Join(",", targets.Select(t => H(t.To)))
            + "], \"TranstionIDs\": [" + string.Join(",", targets.Select(t => t.Id)) + "]}}";
        var combo = H("Logic_Combo");
        return $$"""
            {"layers": [{"name": "Base", "states": [
                {"name": "A", "behaviours": [{{B("A", "AnimatorState", combo, ("B", 1))}}]},
                {"name": "B", "behaviours": [{{B("B", "AnimatorState", combo, ("A", 2), ("C", 3))}}]},
                {"name": "T", "behaviours": [{{B("T", "BlendTree", combo)}}]},
                {"name": "C", "behaviours": [{{B("C", "AnimatorState", int.MaxValue, ("A", 4))}}, {{B("C", "AnimatorState", int.MaxValue, ("B", 5))}}]}]}]}
            """;
    }

    private static Animator Animated()
    {
        var animator = new SceneObject("Rig").AddComponent<Animator>();
        animator.Controller = (AnimatorControllerAsset)AssetDecoder.Decode(AssetKind.Controller, "combo.ctrl", Encoding.UTF8.GetBytes(Controller()));
        return animator;
    }

    [Fact]
    public void The_data_maps_each_state_to_its_transition_ids_and_a_repeated_state_keeps_its_first_behaviour()
    {
        var data = KinetData.Initial("combo", Animated())!;

        Assert.Equal(1, data.GetTransitionID(H("A"), H("B")));
        Assert.Equal(3, data.GetTransitionID(H("B"), H("C")));
        Assert.Equal(4, data.GetTransitionID(H("C"), H("A")));
        // C's second behaviour, the one with id 5 to B, was dropped, so this pair has no id. An
        // unknown source state gives -1 as well.
        Assert.Equal(-1, data.GetTransitionID(H("C"), H("B")));
        Assert.Equal(-1, data.GetTransitionID(H("Z"), H("A")));
        Assert.Equal("", data.GetStateName(H("Z")));
        Assert.Contains(_w.Errors, e => e.Contains("the state C has more than one state behaviour", StringComparison.Ordinal));
        // The result is cached under its key: a bare animator asked for "combo" gets the existing
        // data, while under the new key "none" it has nothing to read and gives null.
        Assert.Same(data, KinetData.Initial("combo", new SceneObject("Other").AddComponent<Animator>()));
        Assert.Null(KinetData.Initial("none", new SceneObject("Bare").AddComponent<Animator>()));
    }

    [Fact]
    public void Children_of_a_sub_machine_lose_their_non_states_for_good()
    {
        var data = KinetData.Initial("combo", Animated())!;
        // Read the stored list before calling GetChildrenStateHashes: that call removes the blend
        // tree T from this very list, not from a copy.
        Assert.Equal([H("A"), H("B"), H("T")], data.SubStateMachineBehaviours[H("Logic_Combo")]);

        Assert.Equal([H("A"), H("B")], data.GetChildrenStateHashes(H("Logic_Combo")));
        Assert.Equal([H("A"), H("B")], data.SubStateMachineBehaviours[H("Logic_Combo")]);
        Assert.Null(data.GetChildrenStateHashes(H("Logic_None")));
    }

    [Fact]
    public void Sequences_through_a_sub_machine_end_where_they_leave_it_and_a_cycle_is_logged()
    {
        var data = KinetData.Initial("combo", Animated())!;
        // The search extends the sequences it is given, so it has to be seeded with the starting
        // state A.
        var incomplete = new List<List<int>> { new() { H("A") } };
        var all = new List<List<string>>();

        data.FindSequenceStateNames("Logic_Combo", [H("A"), H("B")], ref incomplete, ref all);

        // A goes on to B. From there, the way back to A closes a cycle, which is logged, and the
        // way to C leaves the machine, so A, B is the single result.
        Assert.Equal([["A", "B"]], all);
        Assert.Contains(_w.Errors, e => e.Contains("StateMachine Logic_Combo has circle sequence states!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_behaviour_keeps_the_first_id_of_a_target_added_twice()
    {
        var b = new AnimatorStateBehaviour { Name = "Idle(Clone)" };
        b.AddTranstionID(H("Run"), 1);
        b.AddTranstionID(H("Run"), 2);

        // The second add logs an error and changes nothing, so the id stays 1. StateName is the
        // name without the "(Clone)" suffix.
        Assert.Equal(1, b.InitialData().GetTranstionID(H("Run")));
        Assert.Equal("Idle", b.StateName);
        Assert.Contains(_w.Errors, e => e.Contains("AnimatorStateBehaviour Idle(Clone) is already has targetHash", StringComparison.Ordinal));
        b.TranstionIDsClear();
        Assert.Empty(b.InitialData().TargetStateHashes);
    }

    [Theory]
    [InlineData("TRANSITION_ID", true)]
    [InlineData("SPEED", false)]
    public void Only_the_transition_id_is_a_parameter_of_the_system(string name, bool valid)
    {
        // CheckValid both returns the verdict and logs an unknown name, so the valid case must
        // also leave no such error.
        Assert.Equal(valid, KinetParam.CheckValid(name));
        Assert.Equal(valid, !_w.Errors.Any(e => e.Contains($">>>Kinet Param {name} doesn't define!", StringComparison.Ordinal)));
    }
}
