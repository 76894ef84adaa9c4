namespace Tessel.R9.FirmWare;

public static partial class AsyncHelper
{
    /// <summary>Runs the tasks one at a time and stops at the first non-zero code.</summary>
    internal sealed class Waterfaller : TaskerBase
    {
        internal static Waterfaller Alloc() => Alloc<Waterfaller>();

        internal void Waterfall(IList<Action<Action<int>>> list, Action<int>? finalCallBack, bool async)
        {
            Begin(list, finalCallBack, async);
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
