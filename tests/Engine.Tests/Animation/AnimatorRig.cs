using System.Numerics;
using System.Text;
using Engine.Animation;
using Engine.Assets;

namespace Engine.Tests.Animation;

/// <summary>
/// A root with one bone "Bone" and an animator on a small controller: Idle (the default, the bone still at x 0),
/// Run (loops "Move": x from 0 to 10 in one second; a step event at 0.25 s), Walk (the same clip at half speed),
/// Hit (plays once, then back to Idle). The int "id" picks Idle -> Run (1), Run -> Idle (2), Idle -> Walk (3,
/// a 0.5 s cross-fade); the trigger "hit" leads from any state to Hit.
/// </summary>
internal sealed class AnimatorRig
{
    public const string Controller = """
        {"parameters": [{"name": "id", "type": "int"}, {"name": "hit", "type": "trigger"}],
         "layers": [{"name": "Base", "default": "Idle", "states": [
            {"name": "Idle", "clip": "Still", "behaviours": [{"type": "Engine.Tests.Animation.StateJournal"}],
             "transitions": [{"to": "Run", "conditions": [{"parameter": "id", "mode": "equals", "threshold": 1}]},
                             {"to": "Walk", "conditions": [{"parameter": "id", "mode": "equals", "threshold": 3}], "duration": 0.5}]},
            {"name": "Run", "clip": "Move", "loop": true, "events": [{"time": 0.25, "function": "OnStep", "int": 7}],
             "behaviours": [{"type": "Engine.Tests.Animation.StateJournal"}],
             "transitions": [{"to": "Idle", "conditions": [{"parameter": "id", "mode": "equals", "threshold": 2}]}]},
            {"name": "Walk", "clip": "Move", "speed": 0.5, "behaviours": [{"type": "Engine.Tests.Animation.StateJournal"}]},
            {"name": "Hit", "clip": "Move", "loop": false, "behaviours": [{"type": "Engine.Tests.Animation.StateJournal", "fields": {"Tag": "!"}}],
             "transitions": [{"to": "Idle", "exitTime": 1}]}],
          "anyState": [{"to": "Hit", "conditions": [{"parameter": "hit", "mode": "if"}]}]}]}
        """;

    public static readonly AnimationClip Still = new("Still", 1f, [new BoneTrack("Bone") { Positions = ([0f, 1f], [Vector3.Zero, Vector3.Zero]) }]);

    public static readonly AnimationClip Move = new("Move", 1f, [new BoneTrack("Bone") { Positions = ([0f, 1f], [Vector3.Zero, new Vector3(10f, 0f, 0f)]) }]);

    public AnimatorRig(string controller = Controller)
    {
        Root = new SceneObject("Rig");
        Bone = new SceneObject("Bone").Transform;
        Bone.SetParent(Root.Transform, false);
        Counter = Root.AddComponent<StepCounter>();
        Animator = Root.AddComponent<Animator>();
        Animator.Clips = [Still, Move];
        Animator.Controller = Decode(controller);
    }

    public SceneObject Root { get; }

    public Transform Bone { get; }

    public Animator Animator { get; }

    public StepCounter Counter { get; }

    public string State => new[] { "Idle", "Run", "Walk", "Hit" }.FirstOrDefault(s => Animator.GetCurrentAnimatorStateInfo(0).IsName(s)) ?? "?";

    public static AnimatorControllerAsset Decode(string text) =>
        (AnimatorControllerAsset)AssetDecoder.Decode(AssetKind.Controller, "rig.ctrl", Encoding.UTF8.GetBytes(text));
}
