namespace Tessel.R9.Framework;

/// <summary>What a state of an animator controller asset is.</summary>
public enum AnimatorStateType
{
    AnimatorState = 1,
    SubStateMachine = 2,
    BlendTree = 3,
}
