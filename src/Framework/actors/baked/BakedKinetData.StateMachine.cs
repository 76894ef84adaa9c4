namespace Tessel.R9.Framework;

public sealed partial class BakedKinetData
{
    /// <summary>The states of a baked character, the motion each plays and the transitions between them.</summary>
    public sealed partial class StateMachine
    {
        /// <summary>The key of "Any State": transitions stored under it are allowed from every state.</summary>
        public static readonly int anyStateHash = StringHash("Any State");

        public int defaultState;

        /// <summary>State key -> motion key; several states may share a motion.</summary>
        public Dictionary<int, int> motionMapping = new();

        /// <summary>From-state key -> to-state key -> transition.</summary>
        public Dictionary<int, Dictionary<int, TransitionInfo>> stateTransitions = new();
    }
}
