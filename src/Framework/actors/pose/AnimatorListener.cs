using Engine;

namespace Tessel.R9.Framework;

/// <summary>Sits beside a character's animator and hands the events its clips raise to the character's pose controller.</summary>
public sealed class AnimatorListener : Behaviour
{
    private Appearence? _appearence;

    /// <summary>Called by name for each animation event of the animator on this object; dropped without a character or pose controller.</summary>
    public void OnAnimationEvent(AnimationEvent ev)
    {
        if (!IsAlive(_appearence))
            _appearence = SceneObject.GetComponentInParent<Appearence>(includeInactive: true);
        if (IsAlive(_appearence) && _appearence!.PoseCtl is PoseController pose)
            pose.OnAnimationEvent(ev);
    }
}
