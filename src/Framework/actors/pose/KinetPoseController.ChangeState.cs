using Engine.Animation;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

public sealed partial class KinetPoseController
{
    private const string LogicPrefix = "Logic_";

    /// <summary>
    /// The pending begin callback. Setting it first cancels the one waiting; when that cancellation set a newer one,
    /// the newer one stays and the value is cancelled at once.
    /// </summary>
    private Action<int>? NextBeginCallback
    {
        set
        {
            if (_nextBeginCallback is { } waiting)
                waiting((int)LocalCode.CANCELED);
            if (_nextBeginCallback is not null)
            {
                value?.Invoke((int)LocalCode.CANCELED);
                return;
            }
            if (value is not null)
                _nextBeginCallback = Once(value);
        }
    }

    // The wrapper that forgets itself when it runs; made apart from the setter, whose most common value (none) then
    // allocates nothing.
    private Action<int> Once(Action<int> value)
    {
        Action<int>? wrapper = null;
        wrapper = code =>
        {
            if (ReferenceEquals(_nextBeginCallback, wrapper))
                _nextBeginCallback = null;
            value(code);
        };
        return wrapper;
    }

    /// <summary>
    /// Changes state through the transition id the current state (else the any-state) keeps for the target; a
    /// "Logic_" name picks a member of that sub-state machine other than the current state. The begin callback gets
    /// 0 at once for the current state, on entry otherwise, <see cref="LocalCode.CANCELED"/> when a later change
    /// replaces it, <see cref="LocalCode.FAILED"/> when no transition leads there.
    /// </summary>
    public void ChangeState(string nextStateName, float speed, Action<int>? onBeginCallback)
    {
        ArgumentNullException.ThrowIfNull(nextStateName);
        if (!HasAnimator)
        {
            onBeginCallback?.Invoke((int)LocalCode.CANCELED);
            return;
        }

        var animator = Animator!;
        var rootMotion = animator.ApplyRootMotion;
        animator.ApplyRootMotion = false;
        try
        {
            var target = Target(nextStateName);
            var id = TransitionId(animator, target);
            if (id == -1)
            {
                ULogger.Error(0, "<color=#cccc00>>>>>Invalid Transition ID from state={0} to state ={1}</color>", Data?.GetStateName(CurrStateHash) ?? string.Empty, nextStateName);
                onBeginCallback?.Invoke((int)LocalCode.FAILED);
                return;
            }

            _nextBeginCallback?.Invoke((int)LocalCode.CANCELED);
            NextStateHash = target;
            KinetParam.Set(animator, KinetParam.TRANSITION_ID, id);
            animator.ApplyRootMotion = rootMotion;
            nextSpeed = speed;
            if (id == 0)
                onBeginCallback?.Invoke((int)LocalCode.SUCCESS);
            else
                NextBeginCallback = onBeginCallback;
        }
        finally
        {
            animator.ApplyRootMotion = rootMotion;
        }
    }

    private int Target(string name)
    {
        if (!name.StartsWith(LogicPrefix, StringComparison.Ordinal))
            return Animator.StringToHash(name);
        var children = Data?.GetChildrenStateHashes(Animator.StringToHash(name));
        if (children is null || children.Count == 0)
        {
            ULogger.Error(0, ">>>>LogicState {0} is not exist", name);
            return -1;
        }
        if (children.Count == 1)
            return children[0];
        // Bounded: with two members of one name both hash to the current state, and an unbounded draw never ends.
        for (var draw = 0; draw < MaxDraws; draw++)
        {
            var pick = children[Dice.Next(children.Count)];
            if (pick != CurrStateHash)
                return pick;
        }
        foreach (var child in children)
        {
            if (child != CurrStateHash)
                return child;
        }
        return children[0];
    }

    private int TransitionId(Animator animator, int target)
    {
        if (target == -1)
            return -1;
        if (CurrStateHash == 0)
        {
            // Nothing entered yet: the target is played at once, but only when a transition leads there, so that a
            // change reported as failed has changed nothing.
            var first = AnyStateId(target);
            if (first != -1)
                animator.Play(target, 0);
            return first;
        }
        if (target == CurrStateHash)
            return 0;
        var id = Data?.GetTransitionID(CurrStateHash, target) ?? -1;
        return id != -1 ? id : AnyStateId(target);
    }

    private int AnyStateId(int target) => Data?.GetTransitionID(AnimatorStateBehaviour.anyStateHash, target) ?? -1;
}
