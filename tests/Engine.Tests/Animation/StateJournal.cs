using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>A state behaviour that notes each entry and exit in the journal, by its copy's name.</summary>
public sealed class StateJournal : StateMachineBehaviour
{
    public string Tag = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Journal.Add($"enter {Name}{Tag}");

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Journal.Add($"exit {Name}{Tag}");
}
