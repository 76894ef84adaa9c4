namespace Tessel.R9.Framework;

public sealed partial class BakedKinetController
{
    /// <summary>One state as the runner plays it.</summary>
    public struct StateInfo
    {
        public StateInfo(int state, float time, float len, float speed)
        {
            this.state = state;
            beginTime = time;
            this.len = len;
            this.speed = speed;
            eventCursor = 0;
        }

        /// <summary>Name hash of the state; 0 means none.</summary>
        public int state;

        /// <summary>Clock time the state began at; moved to the start of the running cycle when a change is asked for.</summary>
        public float beginTime;

        /// <summary>Length of the state's motion, seconds.</summary>
        public float len;

        public float speed;

        /// <summary>Index of the next event of the motion to look at.</summary>
        public int eventCursor;
    }
}
