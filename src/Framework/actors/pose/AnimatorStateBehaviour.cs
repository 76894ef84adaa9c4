using Engine;
using Engine.Animation;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// Kept on each state of an animator controller asset by the content tools: the state's kind, the sub-state
/// machine holding it, and the transition id of each state it may change to. It passes the animator's state
/// callbacks on to the character's pose controller.
/// </summary>
public sealed class AnimatorStateBehaviour : StateMachineBehaviour
{
    public const string anyState = Animator.AnyState;

    /// <summary>"None" for <see cref="ParentStateMachineHash"/>.</summary>
    public const int NoParent = int.MaxValue;

    public static readonly int anyStateHash = Animator.StringToHash(anyState);

    public int ParentStateMachineHash = NoParent;

    public AnimatorStateType StateType = AnimatorStateType.AnimatorState;

    public List<int> TargetHashes = [];

    public List<int> TranstionIDs = [];

    /// <summary>The state's short name: the copy's name without "(Clone)".</summary>
    public string StateName => Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal);

    public void AddTranstionID(int targetHash, int transtionID)
    {
        if (TargetHashes.Contains(targetHash))
        {
            ULogger.Error(0, "AnimatorStateBehaviour {0} is already has targetHash {1}", Name, targetHash);
            return;
        }
        TargetHashes.Add(targetHash);
        TranstionIDs.Add(transtionID);
    }

    public void TranstionIDsClear()
    {
        TargetHashes.Clear();
        TranstionIDs.Clear();
    }

    public AnimatorStateBehaviourData InitialData()
    {
        var data = new AnimatorStateBehaviourData();
        data.Initial(TargetHashes, TranstionIDs);
        return data;
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Controller(animator)?.OnStateEnter(animator, stateInfo, layerIndex);

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Controller(animator)?.OnStateUpdate(animator, stateInfo, layerIndex);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Controller(animator)?.OnStateExit(animator, stateInfo, layerIndex);

    /// <summary>The pose controller of the character the animator belongs to: the appearance above the animator's object, else on it.</summary>
    private static KinetPoseController? Controller(Animator animator)
    {
        var parent = animator.Transform.Parent;
        var appearence = parent is not null ? parent.SceneObject.GetComponent<Appearence>() : null;
        if (!EngineObject.IsAlive(appearence))
            appearence = animator.SceneObject.GetComponent<Appearence>();
        return EngineObject.IsAlive(appearence) && appearence!.PoseCtl is PoseController pose ? pose.PoseCtl : null;
    }
}
