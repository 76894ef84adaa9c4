namespace Tessel.R9.Framework;

public sealed partial class BakedKinetData
{
    public sealed partial class StateMachine
    {
        /// <summary>How one state change happens: the cross-fade and the exit point.</summary>
        public sealed class TransitionInfo
        {
            /// <summary>Length of the cross-fade, seconds of animation time.</summary>
            public float duration;

            /// <summary>Fraction of the current state's length that must have played first.</summary>
            public float exitProp;

            /// <summary>Whether <see cref="exitProp"/> applies; otherwise the change happens at the next update.</summary>
            public bool exitPropValid;
        }
    }
}
