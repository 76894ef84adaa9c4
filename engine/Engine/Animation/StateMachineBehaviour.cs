namespace Engine.Animation;

/// <summary>
/// Script on a state of a controller asset. Each animator gets its own copy of every state's behaviours, named after
/// the state with "(Clone)" appended; the animator calls them as it enters, plays and leaves the state.
/// </summary>
public abstract class StateMachineBehaviour : EngineObject
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }
}
