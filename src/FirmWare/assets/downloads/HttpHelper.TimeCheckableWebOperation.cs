using Engine;
using Engine.Networking;

namespace Tessel.R9.FirmWare;

public static partial class HttpHelper
{
    /// <summary>
    /// Waits for a sent request and aborts it when its progress has stood still for longer than
    /// <see cref="timeout"/> seconds of real time; the abort then ends the request as a failed attempt. The
    /// request may take any time as long as its progress keeps changing. Read once per frame by the routine that
    /// waits on it.
    /// </summary>
    public sealed class TimeCheckableWebOperation : CustomWait
    {
        private readonly float _timeout;
        private float preTime;
        private float preProgress;
        private readonly WebRequestOperation inner;

        /// <param name="timeout">Seconds without progress; the largest float means no limit.</param>
        public TimeCheckableWebOperation(WebRequestOperation inner, float timeout = float.MaxValue)
        {
            ArgumentNullException.ThrowIfNull(inner);
            _timeout = timeout;
            this.inner = inner;
            preTime = (float)Time.RealtimeSinceStartup;
            preProgress = inner.Progress;
        }

        public float timeout => _timeout;

        public override bool KeepWaiting
        {
            get
            {
                if (inner.IsDone)
                    return false;
                var now = (float)Time.RealtimeSinceStartup;
                var progress = inner.Progress;
                if (progress != preProgress)
                    preTime = now;
                else if (now - preTime > _timeout)
                    inner.Request.Abort();
                preProgress = progress;
                return !inner.IsDone;
            }
        }
    }
}
