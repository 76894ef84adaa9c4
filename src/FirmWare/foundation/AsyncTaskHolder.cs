namespace Tessel.R9.FirmWare;

/// <summary>
/// The pooled wrapper of one started task: it hands the task its done-callback, takes the first report and forwards
/// its code to the runner.
/// </summary>
/// <remarks>
/// Holders are reused, but a done-callback is not: each time a holder is handed out it makes a new one, tied to that
/// hand-out alone. A done-callback called a second time, or late after its holder went on to another task, is logged
/// and ignored, so it can never complete the other task. Taking and returning holders is locked and may happen on any
/// thread.
/// </remarks>
internal sealed partial class AsyncTaskHolder
{
    internal const string AlreadyCalledBack =
        "asyncTask already callbacked before, check your tasks code,make sure that cb is called once!";

    private static readonly List<AsyncTaskHolder> Holders = new(64);
    private static readonly object Locker = new();

    /// <summary>Counts the hand-outs of this holder; a done-callback of an earlier hand-out no longer matches.</summary>
    private int _generation;

    private AsyncTaskHolder()
    {
        FinalAction = Ignore;
    }

    internal Action<Action<int>>? TodoAction { get; private set; }

    /// <summary>Set by the first report; stays set while the holder is idle.</summary>
    internal bool TodoActionIsCompleted { get; private set; } = true;

    internal int ReturnCode { get; private set; }

    /// <summary>The done-callback of the current hand-out, the one the task receives.</summary>
    internal Action<int> FinalAction { get; private set; }

    /// <summary>The runner's done handler that the first report is forwarded to.</summary>
    internal Action<int>? RealFinalAction { get; private set; }

    internal static AsyncTaskHolder Alloc(Action<Action<int>>? singleTask, Action<int> finial)
    {
        AsyncTaskHolder? holder = null;
        lock (Locker)
        {
            var last = Holders.Count - 1;
            if (last >= 0)
            {
                holder = Holders[last];
                Holders.RemoveAt(last);
            }
        }

        holder ??= new AsyncTaskHolder();
        holder.TodoAction = singleTask;
        holder.RealFinalAction = finial;
        holder.TodoActionIsCompleted = false;
        holder.ReturnCode = 0;
        holder._generation++;
        holder.FinalAction = new Ticket(holder, holder._generation).Done;
        return holder;
    }

    /// <summary>Runs the task with its done-callback; a missing task counts as a task that failed at once.</summary>
    internal void Invoke()
    {
        if (TodoAction is { } task)
            task(FinalAction);
        else
            FinalAction((int)LocalCode.FAILED);
    }

    /// <summary>The first report: keep its code and forward it. A later one is logged and ignored.</summary>
    internal void OnTodoFinal(int code)
    {
        if (TodoActionIsCompleted)
        {
            ULogger.Error(0, AlreadyCalledBack);
            return;
        }

        TodoActionIsCompleted = true;
        ReturnCode = code;
        Free();
    }

    /// <summary>
    /// Forwards the code, then goes back to the pool. The holder is returned only after the forwarded call has
    /// returned, so a synchronous waterfall never reuses the holder of the step that is still on the stack.
    /// </summary>
    internal void Free()
    {
        var forward = RealFinalAction;
        TodoAction = null;
        RealFinalAction = null;
        forward?.Invoke(ReturnCode);
        lock (Locker)
            Holders.Add(this);
    }

    internal static int IdleCount
    {
        get
        {
            lock (Locker)
                return Holders.Count;
        }
    }

    internal static void ResetPool()
    {
        lock (Locker)
            Holders.Clear();
    }

    /// <summary>A report through the done-callback of hand-out <paramref name="generation"/>.</summary>
    private void Report(int generation, int code)
    {
        if (generation != _generation)
        {
            ULogger.Error(0, AlreadyCalledBack);
            return;
        }

        OnTodoFinal(code);
    }

    private static void Ignore(int code)
    {
    }
}
