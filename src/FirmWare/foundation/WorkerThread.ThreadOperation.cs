using Engine;

namespace Tessel.R9.FirmWare;

public sealed partial class WorkerThread
{
    /// <summary>
    /// The pending result of one task. A routine can wait on it: it keeps waiting until the task has finished.
    /// </summary>
    /// <remarks>
    /// The worker thread writes <see cref="code"/> and <see cref="error"/> and then clears the waiting flag with
    /// release ordering; a reader that sees the flag cleared (acquire ordering) sees both values.
    /// </remarks>
    public sealed class ThreadOperation : CustomWait
    {
        private bool _waiting;

        public ThreadOperation(Action<int>? onFinish)
        {
            this.onFinish = onFinish;
            _waiting = true;
        }

        /// <summary>True until the task has finished.</summary>
        public bool keepWaiting => Volatile.Read(ref _waiting);

        public override bool KeepWaiting => keepWaiting;

        /// <summary>The task's result code.</summary>
        public int code { get; set; }

        /// <summary>The exception the task ended with, or none.</summary>
        public Exception? error { get; set; }

        /// <summary>The completion callback, called on the main thread with the code.</summary>
        public Action<int>? onFinish { get; }

        /// <summary>Stores the result and then publishes it by clearing the waiting flag.</summary>
        public void Finish(int resultCode, Exception? resultError)
        {
            error = resultError;
            code = resultCode;
            Volatile.Write(ref _waiting, false);
        }
    }
}
