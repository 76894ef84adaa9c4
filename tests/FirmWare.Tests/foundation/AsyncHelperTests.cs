/*
 * Steps an engine world frame by frame to check when and in what order AsyncHelper's Waterfall and
 * Parallel chains call their tasks and the final callback. Tasks and Final write to _trace, where
 * Now gives the frame and adds "+call" while the starting call is still on the stack, which tells
 * immediate steps from those made by a later frame. The constructor leaves the world at frame 2,
 * so expected frame numbers count from there. Runners and task holders are pooled in static state,
 * hence the "Static" collection.
 */
using Engine;
using Engine.Diagnostics;

namespace Tessel.R9.FirmWare.Tests.foundation;

[Collection("Static")]
public sealed class AsyncHelperTests : IDisposable
{
    private const string AlreadyCalledBack =
        "asyncTask already callbacked before, check your tasks code,make sure that cb is called once!";

    private readonly EngineWorld _world = new();
    private readonly List<string> _trace = new();
    private bool _inCall;

    public AsyncHelperTests()
    {
        // The value is thrown away; the property is read for its effect on TimerMgr, before the
        // first frame is stepped.
        _ = TimerMgr.RealtimeSinceStartup;
        _world.Host.Step(2); // chains start between frames 2 and 3: "F" is 2
    }

    public void Dispose() => _world.Dispose();

    private string Now => $"{Time.FrameCount}{(_inCall ? "+call" : string.Empty)}";

    /// <summary>Tasks that note when they start and report their code at once.</summary>
    private List<Action<Action<int>>> Tasks(params int[] codes) =>
        codes.Select((code, i) => (Action<Action<int>>)(done =>
        {
            // The start is noted before reporting, because in an unforced waterfall done can run
            // the next task inside this very call and the trace would come out reversed.
            _trace.Add($"{i}@{Now}");
            done(code);
        })).ToList();

    private void Final(int code) => _trace.Add($"final({code})@{Now}");

    private int Run(string chain, IList<Action<Action<int>>> tasks, bool forceAsync, Action<int>? final = null)
    {
        // The flag covers only the starting call. It is cleared in the finally block so that a
        // task's exception, which passes through here, does not leave later entries marked
        // "+call".
        _inCall = true;
        try
        {
            return chain == "waterfall"
                ? AsyncHelper.Waterfall(tasks, final ?? Final, forceAsync)
                : AsyncHelper.Parallel(tasks, final ?? Final, forceAsync);
        }
        finally
        {
            _inCall = false;
        }
    }

    /// <summary>Chain, forceAsync, number of tasks (reporting at once), and the calls by frame for a start at frame 2.</summary>
    public static TheoryData<string, bool, int, string> Pacing => new()
    {
        { "waterfall", true, 3, "0@3 1@4 2@5 final(0)@6" },
        { "waterfall", true, 0, "final(0)@3" },
        { "waterfall", false, 3, "0@2+call 1@2+call 2@2+call final(0)@2+call" },
        { "waterfall", false, 0, "final(0)@2+call" },
        { "parallel", true, 3, "0@3 1@4 2@5 final(0)@6" },
        { "parallel", true, 0, "final(0)@3" },
        { "parallel", false, 3, "0@2+call 1@2+call 2@2+call final(0)@3" },
        { "parallel", false, 0, "final(0)@3" },
    };

    [Theory]
    [MemberData(nameof(Pacing))]
    public void Steps_are_paced_by_frames_as_documented(string chain, bool forceAsync, int count, string calls)
    {
        // The start returns 0 for empty chains too. An unforced parallel chain runs its tasks
        // inside the call but still leaves the final callback to frame 3, while an unforced
        // waterfall finishes before it returns.
        Assert.Equal(0, Run(chain, Tasks(new int[count]), forceAsync));
        _world.Host.Step(6);

        Assert.Equal(calls, string.Join(' ', _trace));
    }

    [Theory]
    [InlineData("waterfall", "0@3 1@6 final(0)@7")]
    [InlineData("parallel", "0@3 1@4 final(0)@6")]
    public void A_task_that_reports_later_moves_what_comes_after_it(string chain, string calls)
    {
        // Task 0 starts at frame 3 and its done is kept until after frame 5. The waterfall cannot
        // start task 1 before that, so it runs at 6 and the final callback at 7. The parallel
        // chain has already started task 1 at 4 and only its final callback waits, until 6.
        Action<int>? late = null;
        var tasks = new List<Action<Action<int>>>
        {
            done =>
            {
                _trace.Add($"0@{Now}");
                late = done;
            },
            done =>
            {
                _trace.Add($"1@{Now}");
                done(0);
            },
        };

        Run(chain, tasks, true);
        _world.Host.Step(3);
        late!(0); // between frames 5 and 6
        _world.Host.Step(3);

        Assert.Equal(calls, string.Join(' ', _trace));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_waterfall_stops_at_the_first_failure(bool forceAsync)
    {
        // The third task must not appear in the trace, and the final callback gets the failing
        // code unchanged.
        Run("waterfall", Tasks(0, 65537, 0), forceAsync);
        _world.Host.Step(5);

        Assert.Equal(["0", "1", "final(65537)"], _trace.Select(t => t.Split('@')[0]));
    }

    /// <summary>
    /// A later failure replaces an earlier one, and a success does not clear it: codes 5, 0, 7 end
    /// as 7, and 7, 0, 5 end as 5.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 0, 7 }, 7)]
    [InlineData(new[] { 7, 0, 5 }, 5)]
    [InlineData(new[] { 0, 0 }, 0)]
    public void A_parallel_chain_keeps_the_last_failure_in_order_of_reporting(int[] codes, int final)
    {
        var got = -1;
        Run("parallel", Tasks(codes), true, code => got = code);
        _world.Host.Step(codes.Length + 2);

        Assert.Equal(final, got);
    }

    [Theory]
    [InlineData("waterfall", "final(65536)")]
    [InlineData("parallel", "1 final(65536)")]
    public void A_missing_task_counts_as_a_failed_task(string chain, string calls)
    {
        var tasks = Tasks(0, 0);
        // The null entry stands for a task that failed with 65536. The waterfall stops there, so
        // task 1 does not run; the parallel chain still runs it, and its success leaves 65536 in
        // place.
        tasks[0] = null!;

        Run(chain, tasks, true);
        _world.Host.Step(4);

        Assert.Equal(calls, string.Join(' ', _trace.Select(t => t.Split('@')[0])));
    }

    [Theory]
    [InlineData("waterfall")]
    [InlineData("parallel")]
    public void The_chain_clears_the_entries_and_disposes_the_list_before_the_final_callback(string chain)
    {
        // Disposal is sampled inside the final callback, since checking only afterwards could not
        // show which came first.
        var tasks = new DisposableList(Tasks(0, 0, 0));
        var disposedAtFinal = false;

        Run(chain, tasks, true, _ => disposedAtFinal = tasks.Disposed);
        _world.Host.Step(5);

        Assert.True(disposedAtFinal);
        Assert.All(tasks.Seen, Assert.Null);
    }

    [Fact]
    public void A_missing_final_callback_ends_the_chain_silently_and_the_runner_goes_back()
    {
        AsyncHelper.Waterfall(Tasks(0), null, true);
        AsyncHelper.Parallel(Tasks(0), null, true);
        _world.Host.Step(4);

        // The runners are pooled by their type, so one entry under each key shows that both were
        // handed back although there was no callback to call.
        Assert.Single(AsyncHelper.TaskerBase.CachePool[typeof(AsyncHelper.Waterfaller)]);
        Assert.Single(AsyncHelper.TaskerBase.CachePool[typeof(AsyncHelper.Paralleler)]);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void A_chain_started_from_a_final_callback_reuses_the_runner_safely()
    {
        var codes = new List<string>();
        AsyncHelper.Waterfall(Tasks(65540), first =>
        {
            codes.Add($"first {first}");
            // This chain is unforced, so it runs to its end inside the first chain's final
            // callback. One pooled runner afterwards means that the first had gone back before its
            // callback ran; otherwise the inner chain would have needed a second one.
            AsyncHelper.Waterfall(Tasks(0, 0), second => codes.Add($"second {second}"), false);
        }, true);
        _world.Host.Step(4);

        Assert.Equal(["first 65540", "second 0"], codes);
        Assert.Single(AsyncHelper.TaskerBase.CachePool[typeof(AsyncHelper.Waterfaller)]);
    }

    [Fact]
    public void A_second_done_call_right_after_the_first_is_logged_once_and_changes_nothing()
    {
        var tasks = new List<Action<Action<int>>>
        {
            done =>
            {
                done(0);
                // The first call has already settled the task with 0. If the second counted, the
                // chain would end with 65537 or move on twice; instead the next task, labelled 0
                // by its own helper list, runs at frame 4 and the chain ends at 5.
                done(65537);
            },
        };
        tasks.AddRange(Tasks(0));

        Run("waterfall", tasks, true);
        _world.Host.Step(4);

        Assert.Equal(["0@4", "final(0)@5"], _trace);
        Assert.Equal([(LogSeverity.Error, AlreadyCalledBack)], _world.Lines);
    }

    [Fact]
    public void A_late_done_call_never_completes_the_task_that_reuses_its_holder()
    {
        Action<int>? stale = null;
        Action<int>? current = null;
        var firstCode = -1;
        var secondCode = -1;
        // The task keeps its own done and reports at once, so its holder is idle again when the
        // chain ends. The second chain then takes that holder, and calling the stale done must
        // reach neither the new task nor its final callback: secondCode stays -1 until current
        // reports.
        AsyncHelper.Waterfall([done => (stale = done)(0)], code => firstCode = code, true);
        _world.Host.Step(2);
        Assert.Equal(0, firstCode);
        Assert.Equal(1, AsyncTaskHolder.IdleCount);

        AsyncHelper.Waterfall([done => current = done], code => secondCode = code, true);
        _world.Host.Step();
        Assert.Equal(0, AsyncTaskHolder.IdleCount); // the second chain's task holds the same holder now

        stale!(65537);
        _world.Host.Step(2);
        Assert.Equal(-1, secondCode);
        Assert.Equal([(LogSeverity.Error, AlreadyCalledBack)], _world.Lines);

        current!(0);
        _world.Host.Step(2);
        Assert.Equal(0, secondCode);
    }

    [Fact]
    public void The_short_waterfall_is_paced_by_frames_while_the_application_plays()
    {
        Assert.True(Application.IsPlaying);
        // This overload has no forceAsync argument, so Run cannot start it and the flag is set by
        // hand. The trace without "+call" shows that it waits for frames like a forced chain.
        _inCall = true;
        AsyncHelper.Waterfall(Tasks(0), Final);
        _inCall = false;
        _world.Host.Step(2);

        Assert.Equal(["0@3", "final(0)@4"], _trace);
    }

    [Fact]
    public void An_exception_from_a_task_reaches_the_caller_and_the_chain_does_not_finish()
    {
        var tasks = new List<Action<Action<int>>> { _ => throw new InvalidOperationException("task failed") };

        // An unforced chain runs its first task inside the call, which is how the exception gets
        // to the caller. The empty trace shows that Final is not called in the following frames
        // either.
        Assert.Throws<InvalidOperationException>(() => Run("waterfall", tasks, false));
        _world.Host.Step(3);
        Assert.Empty(_trace);
    }

    /// <summary>A task list that remembers its entries as the chain left them and whether it was disposed.</summary>
    private sealed class DisposableList(IEnumerable<Action<Action<int>>> tasks) : List<Action<Action<int>>>(tasks), IDisposable
    {
        public bool Disposed { get; private set; }

        public List<Action<Action<int>>?> Seen { get; } = new();

        public void Dispose()
        {
            // The entries are copied at the moment of disposal, so Seen shows whether they had
            // been set to null by then.
            Seen.AddRange(this);
            Disposed = true;
        }
    }
}
