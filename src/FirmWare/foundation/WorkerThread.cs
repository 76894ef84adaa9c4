using System.Collections;
using Engine;

namespace Tessel.R9.FirmWare;

/// <summary>
/// One background thread with its own task queue. The main thread hands it tasks that return a result code; the
/// thread runs them one at a time in submission order, and a result routine on the routine host calls each task's
/// completion callback on the main thread, again in submission order.
/// </summary>
/// <remarks>
/// <para>
/// Two threads touch a worker: the main thread (constructor, <see cref="Work"/>, <see cref="Stop"/>, the result
/// routine and the completion callbacks) and the worker's own thread. <see cref="Works"/> and
/// <see cref="ThreadOpers"/> are shared under the <see cref="Works"/> lock, on whose monitor the idle thread sleeps;
/// <see cref="CoOpers"/> belongs to the main thread. The thread never polls while idle.
/// </para>
/// <para>
/// Stopping is cooperative, as a running thread cannot be aborted: a task that is running when <see cref="Stop"/> is
/// called finishes on its thread, but its result is never delivered, and no further task runs. The thread is a
/// background thread, so one stuck in a task that never returns does not keep the process alive.
/// </para>
/// </remarks>
public sealed partial class WorkerThread
{
    private const int DefaultKeepFrameCount = 30;

    private readonly Queue<Action<ThreadOperation>> _works;
    private readonly Queue<ThreadOperation> _threadOpers;
    private readonly Queue<ThreadOperation> _coOpers;
    private readonly int _keepFrameCount;

    /// <summary>Handle of the running result routine, or none.</summary>
    private Routine? _checker;

    /// <summary>The component the result routine runs on, to stop it there.</summary>
    private CoroutineManager? _checkerHost;

    /// <summary>Set once by <see cref="Stop"/>; read by the thread under the <see cref="Works"/> lock.</summary>
    private volatile ThreadStopFlag? _stop;

    /// <summary>
    /// Starts the worker's thread. <paramref name="keepFrameCount"/> is how many idle frames the result routine waits
    /// before it ends (below 1: 30); <paramref name="capacity"/> is the initial room of each queue.
    /// </summary>
    public WorkerThread(int _keepFrameCount, int capacity, ThreadPriority priority)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        this._keepFrameCount = _keepFrameCount < 1 ? DefaultKeepFrameCount : _keepFrameCount;
        _works = new Queue<Action<ThreadOperation>>(capacity);
        _threadOpers = new Queue<ThreadOperation>(capacity);
        _coOpers = new Queue<ThreadOperation>(capacity);
        Thread = new Thread(WorkLoop) { IsBackground = true, Priority = priority };
        Thread.Start();
    }

    public Thread Thread { get; }

    /// <summary>Pending task runners; also the lock and the monitor the thread sleeps on.</summary>
    public Queue<Action<ThreadOperation>> Works => _works;

    /// <summary>The operations of the entries of <see cref="Works"/>, in the same order.</summary>
    public Queue<ThreadOperation> ThreadOpers => _threadOpers;

    /// <summary>Every operation not yet delivered, in submission order; main thread only.</summary>
    public Queue<ThreadOperation> CoOpers => _coOpers;

    /// <summary>Whether the result routine is running.</summary>
    internal bool IsChecking => _checker is { IsDone: false };

    /// <summary>
    /// Queues a task; <paramref name="onFinish"/> receives its code on the main thread, in a later frame. Main thread
    /// only. A task that throws reports <see cref="LocalCode.EXCEPTION_IN_THREAD"/>, and its exception is logged
    /// just before the callback.
    /// </summary>
    public void Work(Func<int> task, Action<int>? onFinish)
    {
        ArgumentNullException.ThrowIfNull(task);
        // The delivery queue and the result routine belong to the main thread.
        if (Environment.CurrentManagedThreadId != Application.MainThreadId)
            throw new InvalidOperationException("Work is handed to a worker on the main thread.");
        if (_stop is not null)
            throw new InvalidOperationException("The worker has been stopped and takes no further work.");
        PushOneTask(task, onFinish);
        // A routine that ended without clearing its handle (its host was destroyed) is replaced as well, so that
        // results never stop coming back.
        if (_checker is null || _checker.IsDone)
        {
            _checkerHost = CoroutineManager.Instance;
            _checker = _checkerHost.StartRoutine(CheckTask());
        }
    }

    /// <summary>
    /// Ends the worker: the thread takes no further task and ends (a task that is running finishes first, without
    /// being delivered), the result routine stops, and results not yet delivered are dropped. May be called from
    /// inside one of the worker's own completion callbacks.
    /// </summary>
    public void Stop()
    {
        lock (_works)
        {
            _stop ??= new ThreadStopFlag();
            _works.Clear();
            _threadOpers.Clear();
            Monitor.PulseAll(_works);
        }

        if (_checker is not null && EngineObject.IsAlive(_checkerHost))
            _checkerHost!.StopRoutine(_checker);
        _checker = null;
        _checkerHost = null;
        _coOpers.Clear();
    }

    private void PushOneTask(Func<int> task, Action<int>? onFinish)
    {
        var operation = new ThreadOperation(onFinish);
        lock (_works)
        {
            _threadOpers.Enqueue(operation);
            _works.Enqueue(op => op.Finish(task(), null));
            Monitor.Pulse(_works);
        }

        _coOpers.Enqueue(operation);
    }

    private void WorkLoop()
    {
        while (true)
        {
            Action<ThreadOperation> runner;
            ThreadOperation operation;
            lock (_works)
            {
                while (_works.Count == 0 && _stop is null)
                    Monitor.Wait(_works);
                if (_stop is not null)
                    return;
                runner = _works.Dequeue();
                operation = _threadOpers.Dequeue();
            }

            try
            {
                runner(operation);
            }
            catch (Exception e)
            {
                operation.Finish((int)LocalCode.EXCEPTION_IN_THREAD, e);
            }
        }
    }

    /// <summary>
    /// The result routine: nothing in the step that starts it; then, each frame, every finished result at the head
    /// of <see cref="CoOpers"/> is delivered, waiting on the head while it is still running. It ends after
    /// <see cref="_keepFrameCount"/> frames without a delivery (the delivering step counts as the first).
    /// </summary>
    private IEnumerator CheckTask()
    {
        var idle = 0;
        yield return null;
        while (_stop is null)
        {
            while (_coOpers.Count > 0)
            {
                // The head stays queued while it is waited on, so a routine that dies meanwhile loses nothing.
                var operation = _coOpers.Peek();
                if (operation.keepWaiting)
                {
                    yield return operation;
                    if (_stop is not null)
                        yield break;
                }

                _coOpers.Dequeue();
                Deliver(operation);
                idle = 0;
                if (_stop is not null)
                    yield break; // stopped by that very callback: nothing more is delivered
            }

            idle++;
            if (idle >= _keepFrameCount)
            {
                _checker = null;
                _checkerHost = null;
                yield break;
            }

            yield return null;
        }
    }

    private static void Deliver(ThreadOperation operation)
    {
        if (operation.error is { } error)
            ULogger.Error(0, error);
        try
        {
            operation.onFinish?.Invoke(operation.code);
        }
        catch (Exception e)
        {
            ULogger.Error(0, e);
        }
    }
}
