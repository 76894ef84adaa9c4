namespace Tessel.R9.FirmWare;

public static partial class AsyncHelper
{
    /// <summary>What both runners share: the list, the final callback, the pacing and their pools.</summary>
    internal abstract class TaskerBase
    {
        /// <summary>Idle runners by runner type; main thread only, never shrinks.</summary>
        internal static readonly Dictionary<Type, Stack<TaskerBase>> CachePool = new()
        {
            [typeof(Waterfaller)] = new Stack<TaskerBase>(256),
            [typeof(Paralleler)] = new Stack<TaskerBase>(256),
        };

        /// <summary>The done handler every task holder of this runner reports to; made once.</summary>
        internal readonly Action<int> oneCallBack;

        /// <summary>What the frame tickers call to run one step; made once.</summary>
        internal readonly Action<TickInfoBase?> timeCall;

        internal IList<Action<Action<int>>>? tasks;
        internal bool finalExe;
        internal Action<int>? final;
        internal int taskIndex;
        internal int returnCode;
        internal bool forceAsync = true;

        protected TaskerBase()
        {
            oneCallBack = OnDone;
            timeCall = TimeCall;
        }

        /// <summary>One step: start the next task, or the final step.</summary>
        internal abstract void TimeCall(TickInfoBase? ticker);

        /// <summary>A runner from the idle ones of its type, or a new one.</summary>
        internal static T Alloc<T>() where T : TaskerBase, new()
        {
            var pool = CachePool[typeof(T)];
            return pool.Count > 0 ? (T)pool.Pop() : new T();
        }

        /// <summary>The start of a run: the tasks, the final callback and the mode, nothing reported yet.</summary>
        protected void Begin(IList<Action<Action<int>>> list, Action<int>? finalCallBack, bool async)
        {
            tasks = list;
            final = finalCallBack;
            forceAsync = async;
            finalExe = false;
            taskIndex = 0;
            returnCode = 0;
        }

        /// <summary>A task's report, forwarded by its holder.</summary>
        private protected abstract void OnDone(int code);

        /// <summary>Wraps the next task in a holder, clears its entry and starts it.</summary>
        private protected void StartNextTask()
        {
            var list = tasks!;
            var task = list[taskIndex];
            var holder = AsyncTaskHolder.Alloc(task, oneCallBack);
            list[taskIndex] = null!;
            taskIndex++;
            holder.Invoke();
        }

        /// <summary>
        /// Ends the chain: the runner goes back to its pool before the final callback runs, so a chain started from
        /// inside the final callback may reuse it.
        /// </summary>
        private protected void FinalStep()
        {
            finalExe = true;
            var callback = final;
            final = null;
            var code = returnCode;
            Free();
            callback?.Invoke(code);
        }

        private protected static void LogLateReport() =>
            ULogger.Error(0, new InvalidOperationException(FinalAlreadyCalled));

        /// <summary>Disposes a disposable list, drops the list and goes back to the pool.</summary>
        internal void Free()
        {
            if (tasks is IDisposable disposable)
                disposable.Dispose();
            tasks = null;
            CachePool[GetType()].Push(this);
        }
    }
}
