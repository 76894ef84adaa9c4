namespace Tessel.R9.FirmWare;

public static partial class AsyncHelper
{
    /// <summary>Runs the tasks one at a time and stops at the first non-zero code.</summary>
    internal sealed class Waterfaller : TaskerBase
    {
        internal static Waterfaller Alloc()
        {
            var pool = CachePool[typeof(Waterfaller)];
            return pool.Count > 0 ? (Waterfaller)pool.Pop() : new Waterfaller();
        }

        internal void Waterfall(IList<Action<Action<int>>> list, Action<int>? finalCallBack, bool async)
        {
            tasks = list;
            final = finalCallBack;
            forceAsync = async;
            finalExe = false;
            taskIndex = 0;
            returnCode = 0;
            oneCallBack(0);
        }

        /// <summary>A report: keep its code and take the next step, one frame later with forceAsync, else at once.</summary>
        internal void OneTaskCallBack(int code)
        {
            if (finalExe)
            {
                LogLateReport();
                return;
            }

            returnCode = code;
            if (forceAsync)
                TimerMgr.StartFrameTick(1, timeCall);
            else
                timeCall(null);
        }

        internal override void TimeCall(TickInfoBase? ticker)
        {
            if (returnCode == 0 && taskIndex < tasks!.Count)
                StartNextTask();
            else
                FinalStep();
        }

        private protected override void OnDone(int code) => OneTaskCallBack(code);
    }
}
