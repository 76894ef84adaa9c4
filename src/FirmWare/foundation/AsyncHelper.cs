using Engine;

namespace Tessel.R9.FirmWare;

/// <summary>
/// Runs a list of callback tasks one after another (<see cref="Waterfall(IList{Action{Action{int}}}, Action{int}, bool)"/>)
/// or all together (<see cref="Parallel"/>) and reports one result code to a final callback. A task receives its
/// done-callback, starts its work, and calls the done-callback exactly once with a <see cref="LocalCode"/> value.
/// </summary>
/// <remarks>
/// <para>
/// With forceAsync, steps are paced by one-shot frame tickers, so a long chain spreads its work over frames: started in
/// frame F with tasks that report at once, task i starts at F+1+i and the final callback runs one timer pass after the
/// last report. A waterfall without forceAsync runs each step inside the previous report; a parallel chain without it
/// starts every task inside the call, and its final callback still runs one pass after the last report.
/// </para>
/// <para>
/// The chain takes over the task list: each entry is set to none as its task starts, and a disposable list (a pooled
/// list) is disposed before the final callback runs. Runners and task holders are pooled; every handed-out
/// done-callback belongs to one task only, so a late or second call of a finished task's done-callback is logged and
/// can never complete a later task that reuses the holder. Main thread only: runners are not locked.
/// </para>
/// <para>Nothing is caught: an exception thrown by a task reaches whoever ran that step, and the chain does not finish.</para>
/// </remarks>
public static partial class AsyncHelper
{
    internal const string FinalAlreadyCalled =
        "final already called before, check your tasks code,make sure that cb is called once!";

    /// <summary>Runs the tasks in order, one at a time, until the first non-zero code; calls the final callback with that code or 0. Returns 0.</summary>
    public static int Waterfall(IList<Action<Action<int>>> tasks, Action<int>? final, bool forceAsync)
    {
        ArgumentNullException.ThrowIfNull(tasks);
        Waterfaller.Alloc().Waterfall(tasks, final, forceAsync);
        return 0;
    }

    /// <summary>As the three-argument form, paced by frames while the application is playing.</summary>
    public static int Waterfall(IList<Action<Action<int>>> tasks, Action<int>? final) =>
        Waterfall(tasks, final, Application.IsPlaying);

    /// <summary>
    /// Starts every task and, once each has reported, calls the final callback with the last non-zero code in the
    /// order of reporting, or 0. Returns 0.
    /// </summary>
    public static int Parallel(IList<Action<Action<int>>> tasks, Action<int>? final, bool forceAsync)
    {
        ArgumentNullException.ThrowIfNull(tasks);
        Paralleler.Alloc().Parallel(tasks, final, forceAsync);
        return 0;
    }

    /// <summary>Empties the runner and holder pools (tests).</summary>
    internal static void ResetPools()
    {
        foreach (var stack in TaskerBase.CachePool.Values)
            stack.Clear();
        AsyncTaskHolder.ResetPool();
    }
}
