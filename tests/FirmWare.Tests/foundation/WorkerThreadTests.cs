/*
 * Checks that WorkerThread runs queued tasks in order on its own thread and hands their result
 * codes to callbacks on the main thread while frames are stepped. A test queues tasks through
 * Work, may hold them on a gate, then steps the world and compares _delivered, whose entries carry
 * name, code and frame number. Where an exact frame is asserted, WaitUntilFinished first lets the
 * tasks end without moving the frame count. NewWorker and NewGate record what they create, so that
 * Dispose can release and stop it even after a failed assertion.
 */
using Engine;

namespace Tessel.R9.FirmWare.Tests.foundation;

/// <summary>
/// Real worker threads; the test thread is the main thread and steps the frames. Tasks that must not finish yet wait
/// on gates, and every wait on another thread has a time-out, so a fault fails the test instead of hanging it.
/// </summary>
[Collection("Static")]
public sealed class WorkerThreadTests : IDisposable
{
    private static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(10);

    private readonly EngineWorld _world = new();
    private readonly List<WorkerThread> _workers = new();
    private readonly List<ManualResetEventSlim> _gates = new();
    private readonly List<string> _delivered = new();

    /// <summary>
    /// The order matters: a task may still be blocked on a gate, so the gates open before the
    /// workers are stopped, and they are disposed last because a worker could still be using one
    /// until then.
    /// </summary>
    public void Dispose()
    {
        foreach (var gate in _gates)
            gate.Set();
        foreach (var worker in _workers)
            worker.Stop();
        _world.Dispose();
        foreach (var gate in _gates)
            gate.Dispose();
    }

    private WorkerThread NewWorker(int keepFrameCount = 30)
    {
        var worker = new WorkerThread(keepFrameCount, 8, ThreadPriority.Lowest);
        _workers.Add(worker);
        return worker;
    }

    private ManualResetEventSlim NewGate()
    {
        var gate = new ManualResetEventSlim(false);
        _gates.Add(gate);
        return gate;
    }

    /// <summary>
    /// The frame number is read when the callback runs, not when the work is queued, so "a:1@3"
    /// means code 1 arrived during frame 3.
    /// </summary>
    private Action<int> Deliver(string name) => code => _delivered.Add($"{name}:{code}@{Time.FrameCount}");

    /// <summary>
    /// The returned function runs on the worker thread. If its gate stays shut for the whole
    /// time-out it throws there, which ends the task instead of blocking the thread for good.
    /// </summary>
    private static Func<int> Returns(int code, ManualResetEventSlim? gate = null) => () =>
    {
        if (gate is not null && !gate.Wait(TimeOut))
            throw new TimeoutException("the gate was never opened");
        return code;
    };

    /// <summary>Steps frames until the condition holds; fails after the time-out.</summary>
    private void StepUntil(Func<bool> condition)
    {
        // The condition is tested before the first step, so one that already holds costs no frame.
        // The short sleep gives the worker thread time to run between frames.
        var deadline = DateTime.UtcNow + TimeOut;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not come true in time");
            _world.Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits, without stepping frames, until every queued task of the worker has finished on its thread.</summary>
    private static void WaitUntilFinished(WorkerThread worker)
    {
        var deadline = DateTime.UtcNow + TimeOut;
        // A task that has ended no longer reports keepWaiting, even though its callback has not
        // run yet. Since no frame is stepped here, nothing is delivered and Time.FrameCount stays
        // put, which lets callers predict the delivery frame.
        while (worker.CoOpers.Any(op => op.keepWaiting))
        {
            Assert.True(DateTime.UtcNow < deadline, "the tasks did not finish in time");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Results_come_back_in_submission_order_and_a_task_that_throws_gives_65557_after_its_log_line()
    {
        var worker = NewWorker();
        var gate = NewGate();
        var logged = new List<int>();
        // Counted inside each callback, so the thousands digit of a logged value shows whether the
        // error line was already there: 11 means not yet, 66557 (1000 + 65557) means it came
        // before the failed task's own callback.
        int Failures() => _world.Errors.Count(e => e.Contains("task two failed", StringComparison.Ordinal));

        worker.Work(Returns(11, gate), code => logged.Add(Failures() * 1000 + code));
        worker.Work(() => throw new InvalidOperationException("task two failed"), code => logged.Add(Failures() * 1000 + code));
        worker.Work(Returns(33), code => logged.Add(Failures() * 1000 + code));
        _world.Host.Step(5);
        Assert.Empty(logged); // the first task holds up the rest

        gate.Set();
        StepUntil(() => logged.Count == 3);

        Assert.Equal([0 + 11, 1000 + 65557, 1000 + 33], logged);
        Assert.Equal(1, Failures());
    }

    [Fact]
    public void Results_that_finished_together_are_all_delivered_in_one_step()
    {
        var worker = NewWorker();
        var gate = NewGate();
        worker.Work(Returns(1, gate), Deliver("a"));
        // One gate serves all three tasks, so a single Set lets them run through one after another
        // without a frame in between. Two frames have passed by then, hence the shared frame
        // number 3.
        worker.Work(Returns(2, gate), Deliver("b"));
        worker.Work(Returns(3, gate), Deliver("c"));
        _world.Host.Step(2);

        gate.Set();
        WaitUntilFinished(worker);
        _world.Host.Step();

        Assert.Equal(["a:1@3", "b:2@3", "c:3@3"], _delivered);
    }

    /// <summary>
    /// A keepFrameCount of 0 or -1 behaves like 30, while a positive value is used as given. The
    /// routine that hands out results stops after that many frames without a result, and later work
    /// has to start it again.
    /// </summary>
    [Theory]
    [InlineData(0, 30)]
    [InlineData(-1, 30)]
    [InlineData(30, 30)]
    [InlineData(5, 5)]
    public void The_result_routine_ends_after_its_idle_frames_and_the_next_work_starts_a_new_one(int keepFrameCount, int idleFrames)
    {
        var worker = NewWorker(keepFrameCount);
        worker.Work(Returns(7), Deliver("first"));
        WaitUntilFinished(worker);
        _world.Host.Step();
        Assert.Equal(["first:7@1"], _delivered);

        // The delivering step counts as the first idle frame.
        _world.Host.Step(idleFrames - 2);
        Assert.True(worker.IsChecking);
        _world.Host.Step();
        Assert.False(worker.IsChecking);

        var calledIn = Time.FrameCount;
        worker.Work(Returns(8), Deliver("second"));
        Assert.True(worker.IsChecking);
        WaitUntilFinished(worker);
        Assert.Single(_delivered); // never inside the call
        _world.Host.Step();
        Assert.Equal($"second:8@{calledIn + 1}", _delivered[^1]);
    }

    /// <summary>
    /// Both tasks are finished before the only step, so "next:2@1" shows that the exception neither
    /// broke off the delivery loop nor pushed the second result into a later frame.
    /// </summary>
    [Fact]
    public void A_completion_callback_that_throws_is_logged_and_the_next_result_still_comes_in_the_same_step()
    {
        var worker = NewWorker();
        worker.Work(Returns(1), _ => throw new InvalidOperationException("callback failed"));
        worker.Work(Returns(2), Deliver("next"));
        WaitUntilFinished(worker);
        _world.Host.Step();

        Assert.Equal(["next:2@1"], _delivered);
        Assert.Single(_world.Errors, e => e.Contains("callback failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// All three results are ready before the step, so only the Stop call inside the first callback
    /// can hold back the other two. A stopped worker then refuses new work with an exception.
    /// </summary>
    [Fact]
    public void Stop_inside_a_completion_callback_delivers_nothing_more_and_ends_the_thread()
    {
        var worker = NewWorker();
        worker.Work(Returns(1), code =>
        {
            Deliver("stopper")(code);
            worker.Stop();
        });
        worker.Work(Returns(2), Deliver("after"));
        worker.Work(Returns(3), Deliver("later"));
        WaitUntilFinished(worker);
        _world.Host.Step(5);

        Assert.Equal(["stopper:1@1"], _delivered);
        Assert.True(worker.Thread.Join(TimeOut));
        Assert.False(worker.IsChecking);
        Assert.Throws<InvalidOperationException>(() => worker.Work(Returns(4), Deliver("refused")));
    }

    [Fact]
    public void Stop_lets_the_running_task_finish_on_its_thread_without_delivering_it_and_runs_nothing_more()
    {
        var worker = NewWorker();
        var started = NewGate();
        var release = NewGate();
        var ranAfterStop = false;
        worker.Work(() =>
        {
            started.Set();
            return Returns(1, release)();
        }, Deliver("running"));
        worker.Work(() =>
        {
            ranAfterStop = true;
            return 2;
        }, Deliver("queued"));
        // Without this wait Stop could come before the thread has picked up the first task, and
        // the test would no longer cover a task that is already running.
        Assert.True(started.Wait(TimeOut));

        // Stop comes before the release, so the first task ends on a worker that is already
        // stopped. Its result is dropped and the queued task does not start.
        worker.Stop();
        release.Set();

        // Joining first means the thread has ended, so ranAfterStop can no longer change when it
        // is read below.
        Assert.True(worker.Thread.Join(TimeOut));
        _world.Host.Step(5);
        Assert.False(ranAfterStop);
        Assert.Empty(_delivered);
    }

    [Fact]
    public void Bad_work_is_refused_with_a_clear_error_and_queues_nothing()
    {
        var worker = NewWorker();
        Exception? offThread = null;
        // The exception is caught on the other thread and checked here, because an unhandled
        // exception on a plain thread would bring down the test process.
        var other = new Thread(() => offThread = Record.Exception(() => worker.Work(Returns(1), Deliver("x")))) { IsBackground = true };
        other.Start();
        Assert.True(other.Join(TimeOut));

        Assert.IsType<InvalidOperationException>(offThread);
        Assert.Throws<ArgumentNullException>(() => worker.Work(null!, Deliver("x")));
        Assert.Throws<ArgumentOutOfRangeException>(() => new WorkerThread(30, -1, ThreadPriority.Lowest));
        // The refusals must come before anything is queued: no task is left in CoOpers and the
        // result routine has not been started.
        Assert.Empty(worker.CoOpers);
        Assert.False(worker.IsChecking);
    }

    [Fact]
    public void The_thread_is_a_background_thread_at_the_given_priority()
    {
        var worker = NewWorker();
        Assert.True(worker.Thread.IsBackground);
        Assert.True(worker.Thread.IsAlive);
        Assert.Equal(ThreadPriority.Lowest, worker.Thread.Priority);
    }

    /// <summary>
    /// The first result is still pending when the host of its routine is destroyed. The next Work
    /// call must start a new routine that delivers the old result as well as the new one, in order.
    /// </summary>
    [Fact]
    public void Results_keep_coming_back_after_the_routine_host_was_destroyed()
    {
        var worker = NewWorker();
        var gate = NewGate();
        worker.Work(Returns(1, gate), Deliver("waited on"));
        _world.Host.Step(2);

        // The result routine is waiting on the first result when its host goes away.
        EngineObject.DestroyImmediate(CoroutineManager.Instance.SceneObject);
        _world.Host.Step();
        Assert.False(worker.IsChecking);

        worker.Work(Returns(2), Deliver("after"));
        gate.Set();
        StepUntil(() => _delivered.Count == 2);

        // The frame part is cut off because StepUntil runs a number of frames that depends on
        // thread timing.
        Assert.Equal(["waited on:1", "after:2"], _delivered.Select(d => d.Split('@')[0]));
    }
}
