namespace Tessel.R9.FirmWare;

public static partial class AsyncHelper
{
    /// <summary>Starts every task and ends once each has reported.</summary>
    internal sealed class Paralleler : TaskerBase
    {
        /// <summary>Reports received so far.</summary>
        internal int isCompletedTasks;

        internal static Paralleler Alloc() => Alloc<Paralleler>();

        internal void Parallel(IList<Action<Action<int>>> list, Action<int>? finalCallBack, bool async)
        {
            Begin(list, finalCallBack, async);
            isCompletedTasks = 0;
            var count = list.Count;
            if (count == 0)
            {
                // Also without forceAsync: the final callback never runs inside the call.
                TimerMgr.StartFrameTick(1, timeCall);
                return;
            }

            for (var delay = 1; delay <= count; delay++)
            {
                if (forceAsync)
                    TimerMgr.StartFrameTick(delay, timeCall);
                else
                    timeCall(null);
            }
        }

        /// <summary>A report: count it, keep a non-zero code, and after the last one run the final step one pass later.</summary>
        internal void OneCallBack(int code)
        {
            if (finalExe)
            {
                LogLateReport();
                return;
            }

            isCompletedTasks++;
            if (code != 0)
                returnCode = code;
            if (isCompletedTasks == tasks!.Count)
            {
                finalExe = true;
                TimerMgr.StartFrameTick(1, timeCall);
            }
        }

        internal override void TimeCall(TickInfoBase? ticker)
        {
            if (taskIndex < tasks!.Count)
                StartNextTask();
            else
                FinalStep();
        }

        private protected override void OnDone(int code) => OneCallBack(code);
    }
}
