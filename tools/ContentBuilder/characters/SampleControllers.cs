using Engine.Animation;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// The sample animator controllers, written as controller assets: "character" drives the sample characters with
/// the states Idle (the default), Run, Attack01 and Attack02 (the members of the sub-state machine "Logic_Attack"),
/// Hit and Death, one per clip. The state behaviours and the animator's transitions come from one table of
/// (source, target, transition id), so what the pose controller writes to "TRANSITION_ID" is what the animator tests.
/// </summary>
public static class SampleControllers
{
    public const string Ending = ".ctrl";

    public const string TransitionParameter = "TRANSITION_ID";

    public const string BehaviourType = "Tessel.R9.Framework.AnimatorStateBehaviour";

    public const string AttackMachine = "Logic_Attack";

    public static readonly IReadOnlyList<string> Names = ["character"];

    /// <summary>The states of "character": name, whether it loops, and its sub-state machine (or none).</summary>
    public static readonly IReadOnlyList<(string Name, bool Loop, string? Machine)> States =
    [
        (CharacterClips.Idle, true, null),
        (CharacterClips.Run, true, null),
        (CharacterClips.Attack01, false, AttackMachine),
        (CharacterClips.Attack02, false, AttackMachine),
        (CharacterClips.Hit, false, null),
        (CharacterClips.Death, false, null),
    ];

    /// <summary>The transitions of "character": from a state (or <see cref="Animator.AnyState"/>), to a state, by id, with its cross-fade in seconds.</summary>
    public static readonly IReadOnlyList<(string From, string To, int Id, float Fade)> Transitions =
    [
        (CharacterClips.Idle, CharacterClips.Run, 1, 0.15f),
        (CharacterClips.Run, CharacterClips.Idle, 2, 0.15f),
        (CharacterClips.Idle, CharacterClips.Attack01, 3, 0.1f),
        (CharacterClips.Idle, CharacterClips.Attack02, 4, 0.1f),
        (CharacterClips.Run, CharacterClips.Attack01, 3, 0.1f),
        (CharacterClips.Run, CharacterClips.Attack02, 4, 0.1f),
        (CharacterClips.Attack01, CharacterClips.Idle, 5, 0.15f),
        (CharacterClips.Attack02, CharacterClips.Idle, 5, 0.15f),
        (CharacterClips.Hit, CharacterClips.Idle, 5, 0.15f),
        (CharacterClips.Attack01, CharacterClips.Attack02, 7, 0.1f), // a combo: one blow into the other
        (CharacterClips.Attack02, CharacterClips.Attack01, 7, 0.1f),
        (CharacterClips.Attack01, CharacterClips.Run, 6, 0.15f),
        (CharacterClips.Attack02, CharacterClips.Run, 6, 0.15f),
        (CharacterClips.Hit, CharacterClips.Run, 6, 0.15f),
        (Animator.AnyState, CharacterClips.Hit, 9, 0.05f),
        (Animator.AnyState, CharacterClips.Death, 10, 0.1f),
        (Animator.AnyState, CharacterClips.Idle, 11, 0.15f),
        (Animator.AnyState, CharacterClips.Run, 12, 0.15f),
    ];

    /// <summary>The clip events: state, clip time in seconds, and the event's number; each calls "OnAnimationEvent".</summary>
    public static readonly IReadOnlyList<(string State, float Time, int Value, string Text)> Events =
    [
        (CharacterClips.Attack01, 0.3f, 1, "hit"),
        (CharacterClips.Attack02, 0.35f, 2, "hit"),
        (CharacterClips.Run, 0.1f, 10, "step"),
        (CharacterClips.Death, 1.1f, 99, "dead"),
    ];

    public static byte[] Build(string name)
    {
        if (name != "character")
            throw new BuildException($"unknown sample controller '{name}'; known: {string.Join(", ", Names)}");
        var states = new JArray();
        foreach (var (state, loop, machine) in States)
        {
            states.Add(new JObject
            {
                ["name"] = state,
                ["clip"] = state,
                ["loop"] = loop,
                ["events"] = new JArray(Events.Where(e => e.State == state).Select(e => new JObject
                {
                    ["time"] = e.Time,
                    ["function"] = "OnAnimationEvent",
                    ["int"] = e.Value,
                    ["string"] = e.Text,
                })),
                ["behaviours"] = new JArray(Behaviour(state, machine)),
                ["transitions"] = new JArray(Transitions.Where(t => t.From == state).Select(Transition)),
            });
        }

        var layer = new JObject
        {
            ["name"] = "Base Layer",
            ["default"] = CharacterClips.Idle,
            ["states"] = states,
            ["anyState"] = new JArray(Transitions.Where(t => t.From == Animator.AnyState).Select(Transition)),
            ["anyStateBehaviours"] = new JArray(Behaviour(Animator.AnyState, null)),
        };
        var root = new JObject
        {
            ["parameters"] = new JArray(new JObject { ["name"] = TransitionParameter, ["type"] = "int", ["default"] = 0 }),
            ["layers"] = new JArray(layer),
        };
        return System.Text.Encoding.UTF8.GetBytes(root.ToString(Formatting.Indented));
    }

    private static JObject Behaviour(string state, string? machine)
    {
        var mine = Transitions.Where(t => t.From == state).ToList();
        return new JObject
        {
            ["type"] = BehaviourType,
            ["fields"] = new JObject
            {
                ["ParentStateMachineHash"] = machine is null ? int.MaxValue : Animator.StringToHash(machine),
                ["StateType"] = 1,
                ["TargetHashes"] = new JArray(mine.Select(t => Animator.StringToHash(t.To))),
                ["TranstionIDs"] = new JArray(mine.Select(t => t.Id)),
            },
        };
    }

    private static JObject Transition((string From, string To, int Id, float Fade) t) => new()
    {
        ["to"] = t.To,
        ["conditions"] = new JArray(new JObject { ["parameter"] = TransitionParameter, ["mode"] = "equals", ["threshold"] = t.Id }),
        ["duration"] = t.Fade,
    };
}
