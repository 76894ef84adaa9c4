namespace Tessel.R9.FirmWare;

public sealed partial class WorkerThread
{
    /// <summary>Tags the stop request of <see cref="Stop"/>, so that the task it catches is not reported as failed.</summary>
    public sealed class ThreadStopFlag;
}
