namespace Tessel.R9.FirmWare;

public static partial class LoaderMgr
{
    /// <summary>
    /// A queued load. The base kind never loads: each queue cell's head is one of these, and the queue is a ring of
    /// requests linked through <see cref="Prev"/> and <see cref="Next"/> around it, so a request can leave from the
    /// middle of a walk without any list node being made or freed.
    /// </summary>
    private class LoadRequest
    {
        /// <summary>Absolute deadline in real seconds since start-up; the largest float means none.</summary>
        public float Timeout = NoTimeout;

        /// <summary>Cancels this request while it waits: reports <see cref="LocalCode.CANCELED"/>.</summary>
        public Action? OnCancel;

        public bool Resident;

        internal LoadRequest? Prev;
        internal LoadRequest? Next;

        /// <summary>The head of the ring the request is in (a head is its own), none while it is out of every queue.</summary>
        internal LoadRequest? Head;

        /// <summary>When the request was queued, in queueing order: a walk leaves alone what was queued after it began.</summary>
        internal long Serial;

        /// <summary>Starts the load, or reports a passed deadline. True when the request leaves the queue.</summary>
        public virtual bool Load(int priority, int channel) => false;

        public void Cancel() => OnCancel?.Invoke();

        public bool IsTimeout() => Timeout <= Now;

        /// <summary>Changes every time the request reports (and goes back to its pool); see <see cref="AbortStart"/>.</summary>
        internal virtual int Use => 0;

        /// <summary>
        /// Called when <see cref="Load"/> threw. When the request has not reported since <paramref name="use"/> was
        /// read, it reports <see cref="LocalCode.FAILED"/> now and gives back its channel slot and its references, so
        /// that its caller is never left waiting.
        /// </summary>
        internal virtual void AbortStart(int use)
        {
        }

        /// <summary>What the queue dump says about the request.</summary>
        internal virtual string Describe() => string.Empty;

        /// <summary>Takes one running slot of the channel; false, taking nothing, when the channel is at its limit.</summary>
        protected static bool ClaimSlot(int channel)
        {
            if (Parallel[channel] >= ParallelLimit[channel])
                return false;
            Parallel[channel]++;
            return true;
        }
    }
}
