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
        private float _preTime;
        private float _preProgress;
        private readonly WebRequestOperation _inner;

        /// <param name="timeout">Seconds without progress; the largest float means no limit.</param>
        public TimeCheckableWebOperation(WebRequestOperation _inner, float timeout = float.MaxValue)
        {
            ArgumentNullException.ThrowIfNull(_inner);
            _timeout = timeout;
            this._inner = _inner;
            _preTime = (float)Time.RealtimeSinceStartup;
            _preProgress = _inner.Progress;
        }

        public float timeout => _timeout;

        public override bool KeepWaiting
        {
            get
            {
                if (_inner.IsDone)
                    return false;
                var now = (float)Time.RealtimeSinceStartup;
                var progress = _inner.Progress;
                if (progress != _preProgress)
                    _preTime = now;
                else if (now - _preTime > _timeout)
                    _inner.Request.Abort();
                _preProgress = progress;
                return !_inner.IsDone;
            }
        }
    }
}
