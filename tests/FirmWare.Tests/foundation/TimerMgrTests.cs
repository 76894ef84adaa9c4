/*
 * Drives TimerMgr frame by frame through an EngineWorld host and checks when callbacks run, when
 * records leave the table, and how pauses, exceptions and other threads affect them. Step runs
 * frames of Dt seconds, and callbacks note the frame they ran in, so expected values name exact
 * frames. A cancel only queues a ticker: the next pass makes its end call and removes it, while a
 * ticker that runs out makes its end call in one pass and leaves in the following one. The service
 * sets itself up on first use, which must be on the main thread, so some tests read
 * RealtimeSinceStartup first just to trigger that.
 */
using System.Collections.Concurrent;
using Engine;
using Newtonsoft.Json.Linq;

namespace Tessel.R9.FirmWare.Tests.foundation;

[Collection("Static")]
public sealed class TimerMgrTests : IDisposable
{
    /// <summary>A frame of a quarter second: every sum of these is exact in floating point.</summary>
    private const float Dt = 0.25f;

    /// <summary>
    /// A new world for each test case. The id test expects the very first ids, so the static timer
    /// state has to start anew with it.
    /// </summary>
    private readonly EngineWorld _world = new();
    /// <summary>
    /// Filled by the callbacks that Note makes, in the order they run, and compared as one joined
    /// text.
    /// </summary>
    private readonly List<string> _trace = new();

    public void Dispose() => _world.Dispose();

    private void Step(int frames = 1) => _world.Host.Step(frames, Dt);

    /// <summary>
    /// Time.FrameCount is read when the callback runs, not when Note is called, so the entry names
    /// the frame of the call.
    /// </summary>
    private Action<TickInfoBase> Note(string what) => _ => _trace.Add($"{Time.FrameCount}:{what}");

    [Fact]
    public void Ids_are_negative_and_increasing_from_the_smallest_value_plus_one()
    {
        // long.MinValue is -9223372036854775808, so the first id lies one above it. Frame and time
        // tickers draw from one counter, which is why the time ticker in the middle takes the
        // second id.
        var first = TimerMgr.StartFrameTick(1, null).TickId;
        var second = TimerMgr.StartTimeTick(1f, null, false).TickId;
        var third = TimerMgr.StartFrameTick(1, null).TickId;

        Assert.Equal(-9223372036854775807L, first);
        Assert.Equal(-9223372036854775806L, second);
        Assert.Equal(-9223372036854775805L, third);
    }

    /// <summary>
    /// kind, delay (seconds or frames), count, interval, locked, frames run, the calls by frame, and the frame at whose
    /// start the record leaves the table (0: it stays). Frames are a quarter second each.
    /// </summary>
    public static TheoryData<string, float, int, float, bool, int, string, int> Counts => new()
    {
        // A frame ticker counts its start call as the first of N calls.
        { "frame", 1, 2, 1, false, 5, "1:start 2:step 3:end", 4 },
        { "frame", 2, 3, 2, false, 9, "2:start 4:step 6:step 7:end", 8 },
        { "frame", 3, 1, 0, false, 6, "3:start 4:end", 5 },
        { "frame", 0, 1, 0, false, 4, "1:start 2:end", 3 },
        { "frame", 1, 0, 1, false, 3, "1:end", 2 },
        { "frame", 1, -1, 1, false, 3, "1:end", 2 },
        { "frame", 1, 1, 2, true, 6, "1:start 3:step 5:step", 0 },
        // A time ticker makes its start call and then N counted steps.
        { "time", 1f, 2, 0.5f, false, 11, "4:start 6:step 8:step 9:end", 10 },
        { "time", 0.5f, 1, 0f, false, 6, "2:start 3:step 4:end", 5 },
        { "time", 1f, 0, 0.5f, false, 3, "1:end", 2 },
        { "time", 0.25f, 1, 0.5f, true, 6, "1:start 3:step 5:step", 0 },
    };

    /// <summary>
    /// Frame row with delay 2, count 3, interval 2: the start call in frame 2 is the first of
    /// three, steps follow in 4 and 6, the end call comes one frame later in 7, and the record is
    /// gone in 8. Time row with delay 1 s, count 2, interval 0.5 s: start in frame 4, then two full
    /// steps in 6 and 8, end in 9, gone in 10. Locked rows run on past their count.
    /// </summary>
    [Theory]
    [MemberData(nameof(Counts))]
    public void Counts_give_the_documented_calls_and_removal(
        string kind, float delay, int count, float interval, bool locked, int frames, string calls, int removedAt)
    {
        // The table holds delay and interval as floats for both kinds. Frame rows use whole
        // numbers only, so the casts to int lose nothing.
        TickInfoBase ticker = kind == "frame"
            ? TimerMgr.StartFrameTick((int)delay, Note("start"), Note("step"), Note("end"), count, (int)interval, locked)
            : TimerMgr.StartTimeTick(delay, Note("start"), Note("step"), Note("end"), count, interval, false, locked);
        var id = ticker.TickId;

        for (var frame = 1; frame <= frames; frame++)
        {
            Step();
            // Looked up after the step, so a record due to leave in frame N must already be
            // missing once frame N has run.
            var inTable = TimerMgr.GetTicker(id) is not null;
            Assert.Equal(removedAt == 0 || frame < removedAt, inTable);
        }

        Assert.Equal(calls, string.Join(' ', _trace));
    }

    /// <summary>
    /// A delay of 0 is served in the first pass, just like a delay of 1, because no pass comes
    /// earlier than that.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void A_one_shot_frame_ticker_fires_in_the_pass_its_delay_names(int delay, int firesIn)
    {
        var fired = new List<int>();
        TimerMgr.StartFrameTick(delay, _ => fired.Add(Time.FrameCount));
        Step(6);
        Assert.Equal([firesIn], fired);
    }

    [Fact]
    public void A_one_shot_time_ticker_fires_once_after_its_delay()
    {
        var fired = new List<float>();
        TimerMgr.StartTimeTick(0.75f, _ => fired.Add(Time.TimeSinceStart), false);
        // The delay is over after three frames of 0.25 s. The five further frames would reveal a
        // second call.
        Step(8);
        Assert.Equal([0.75f], fired);
    }

    [Fact]
    public void Game_time_stands_still_at_time_scale_zero_and_real_time_does_not()
    {
        var fired = new List<string>();
        TimerMgr.StartTimeTick(0.5f, _ => fired.Add($"game@{Time.FrameCount}"), false);
        TimerMgr.StartTimeTick(0.5f, _ => fired.Add($"real@{Time.FrameCount}"), true);
        // Set before the first step, so the game-time ticker has counted nothing yet. The
        // real-time one still fires after 2 * 0.25 s.
        Time.TimeScale = 0f;
        Step(10);
        Assert.Equal(["real@2"], fired);

        Time.TimeScale = 1f;
        // Frames 11 and 12 supply the whole 0.5 s for the game ticker, which shows that the ten
        // frames at scale zero added nothing.
        Step(2);
        Assert.Equal(["real@2", "game@12"], fired);
    }

    [Theory]
    [InlineData(60.0, true)]
    [InlineData(-3600.0, false)] // the wall clock was set back during the pause: no catch-up, and no extra wait
    public void The_pause_length_is_charged_once_to_running_real_time_tickers(double pauseSeconds, bool firesOnResume)
    {
        var wall = new DateTime(2024, 3, 9, 12, 0, 0, DateTimeKind.Local);
        // The lambda captures the variable itself, so changing wall later moves the clock that
        // TimerMgr reads.
        TimerMgr.WallClock = () => wall;
        var fired = new List<int>();
        // 10.5 s delay and interval: after the first quarter second, 10.25 s are left.
        TimerMgr.StartTimeTick(10.5f, _ => fired.Add(Time.FrameCount), _ => fired.Add(Time.FrameCount), null, 100, 10f, true, false);
        Step();

        _world.Host.SetPaused(true);
        Step(); // frame 2 hears of the pause
        // Moved between the pause and resume frames, so the timer sees exactly this difference as
        // the pause length. 60 s exceeds the 10.25 s left and makes the ticker due at once; the
        // negative length is not charged.
        wall = wall.AddSeconds(pauseSeconds);
        _world.Host.SetPaused(false);
        Step(); // frame 3 hears of the resume, then the timer pass runs

        // The pass in frame 3 has used up the pause length and cleared it. If it stayed, frame 4
        // would charge it again.
        Assert.Equal(0f, TimerMgr.LossFocusSecond);
        if (firesOnResume)
        {
            Assert.Equal([3], fired);
            Step(40); // the full interval, 40 quarter seconds, before the next call
            Assert.Equal([3, 43], fired);
        }
        else
        {
            Step(40); // 10.5 - 3 * 0.25 = 9.75 s were left after frame 3: 39 more frames
            Assert.Equal([42], fired);
        }
    }

    public static TheoryData<bool, bool, int> CancelWishes => new()
    {
        { true, false, 1 },
        { false, true, 0 },
        { true, true, 1 },
        { false, false, 0 },
    };

    /// <summary>
    /// The first cancel wins: (true, false) gives one end call, (false, true) gives none, and
    /// (true, true) gives one rather than two. The ticker has not yet reached its delay of 5
    /// frames, so an end call does not depend on the start call having run.
    /// </summary>
    [Theory]
    [MemberData(nameof(CancelWishes))]
    public void The_first_cancel_of_a_ticker_decides_its_end_call(bool first, bool second, int endCalls)
    {
        var ends = 0;
        var ticker = TimerMgr.StartFrameTick(5, null, null, _ => ends++, 10, 1, false);
        Step();

        TimerMgr.CancelTicker(ticker.TickId, first);
        TimerMgr.CancelTicker(ticker.TickId, second);
        Assert.Same(ticker, TimerMgr.GetTicker(ticker.TickId)); // still in the table until the next pass
        Step();

        Assert.Null(TimerMgr.GetTicker(ticker.TickId));
        Assert.Equal(endCalls, ends);
        // Three more passes would expose an end call that came late or twice.
        Step(3);
        Assert.Equal(endCalls, ends);
    }

    [Fact]
    public void Locked_tickers_ignore_cancel_and_pause_until_unlocked()
    {
        // Delay, count and interval are all 1, so an unlocked ticker would make only its start
        // call before ending. Locked, it is called in frames 1, 2 and 3 despite the two cancels
        // and two pauses below.
        var calls = 0;
        var id = TimerMgr.StartFrameTick(1, _ => calls++, _ => calls++, null, 1, 1, true).TickId;

        TimerMgr.CancelTicker(id, true);
        TimerMgr.CancelAllTicker();
        TimerMgr.PauseTicker(id);
        TimerMgr.PauseAllTicker();
        Step(3);
        Assert.Equal(3, calls);
        Assert.NotNull(TimerMgr.GetTicker(id));

        // Unlocking has to come first, because a cancel made while the ticker is locked has no
        // effect.
        TimerMgr.UnlockTicker(id);
        TimerMgr.CancelTicker(id, false);
        Step();
        Assert.Null(TimerMgr.GetTicker(id));
    }

    [Fact]
    public void A_paused_ticker_counts_nothing_and_a_queued_paused_ticker_is_still_removed()
    {
        var calls = new List<int>();
        var paused = TimerMgr.StartFrameTick(2, _ => calls.Add(Time.FrameCount));
        // Notes the negative frame number, so a call of this ticker cannot be mistaken for one of
        // the other.
        var doomed = TimerMgr.StartFrameTick(2, _ => calls.Add(-Time.FrameCount)).TickId;
        TimerMgr.PauseAllTicker();
        Step(5);
        Assert.Empty(calls);

        TimerMgr.CancelTicker(doomed, false);
        // Only this ticker is resumed; the other is removed while still paused. The five paused
        // frames did not count, so the full delay of 2 runs from here and ends in frame 7.
        TimerMgr.RecoverTicker(paused.TickId);
        Step(2);
        Assert.Null(TimerMgr.GetTicker(doomed));
        Assert.Equal([7], calls);
    }

    [Fact]
    public void A_ticker_fires_in_the_same_frame_when_started_before_the_pass_and_in_the_next_when_started_by_a_callback()
    {
        var fired = new List<string>();
        // Subscribed before the timer service sets itself up, so it runs before the timer pass in each frame.
        GlobalAdaptor.lifecycleAdaptor.update += _ =>
        {
            // In frame 2 the listener runs before the timer pass, so a delay of 1 is already
            // served in that same pass. The ticker started inside the callback arrives while the
            // pass is under way and has to wait for frame 3.
            if (Time.FrameCount == 2)
            {
                TimerMgr.StartFrameTick(1, _ =>
                {
                    fired.Add($"listener's@{Time.FrameCount}");
                    TimerMgr.StartFrameTick(1, _ => fired.Add($"callback's@{Time.FrameCount}"));
                });
            }
        };
        // Reading the property sets the service up. It must stay below the subscription above, or
        // the timer pass would run before the listener.
        _ = TimerMgr.RealtimeSinceStartup;

        Step(4);
        Assert.Equal(["listener's@2", "callback's@3"], fired);
    }

    [Fact]
    public void A_ticker_cancelled_by_an_earlier_ticker_in_the_same_pass_is_still_served()
    {
        var fired = new List<string>();
        // Declared ahead of the first ticker because its callback needs the id. The real value is
        // assigned below, before any step runs.
        var later = 0L;
        TimerMgr.StartFrameTick(1, _ =>
        {
            fired.Add($"first@{Time.FrameCount}");
            TimerMgr.CancelTicker(later, true);
        });
        later = TimerMgr.StartFrameTick(1, _ => fired.Add($"second@{Time.FrameCount}"), null, _ => fired.Add($"end@{Time.FrameCount}"), 5, 1, false).TickId;

        // Both tickers are due in this pass. The cancel made by the first is only queued, so the
        // second still gets its start call, and its end call and removal wait for the next pass.
        Step();
        Assert.Equal(["first@1", "second@1"], fired);
        Assert.NotNull(TimerMgr.GetTicker(later));
        Step();
        Assert.Equal(["first@1", "second@1", "end@2"], fired);
        Assert.Null(TimerMgr.GetTicker(later));
    }

    /// <summary>
    /// In the first row the step's interval is 16.67 - 16.5 = 0.17 ms, which with 4 ms of work
    /// makes about 4.2 ms; the 12.5 ms wait is left out. In the second row no wait is reported, so
    /// all 16.7 ms count.
    /// </summary>
    [Theory]
    [InlineData(0.004, 0.0125, 0.0042)] // a 60 Hz display: the wait is not the frame's cost
    [InlineData(0.010, 0.0, 0.0167)]    // the headless host reports no wait: the whole interval counts
    public void The_frame_cost_leaves_out_the_host_s_wait_for_the_display(double work, double wait, float expectedCost)
    {
        void Render()
        {
            _world.Host.Clock.Advance(work + wait); // the host works, then waits for the display
            _world.Host.Loop.ReportWait(wait);
        }

        _ = TimerMgr.RealtimeSinceStartup;
        _world.Host.Loop.AddPhaseHandler(Engine.Hosting.FramePhase.Render, Render);
        // Each frame: the step's own interval, then the render handler's work and wait on the same clock.
        _world.Host.Step(2, (float)(1.0 / 60 - work - wait));
        // Compared to three decimals, which still tells 0.004 from the 0.017 that would come out
        // if the wait were counted.
        Assert.Equal(expectedCost, TimerMgr.PreFrameCoast, 3);
        _world.Host.Loop.RemovePhaseHandler(Engine.Hosting.FramePhase.Render, Render);
    }

    [Fact]
    public void The_frame_is_measured_once_per_frame_and_the_rate_window_closes_after_more_than_half_a_second()
    {
        _ = TimerMgr.RealtimeSinceStartup;
        Step(2);
        Assert.Equal(0.25f, TimerMgr.PreFrameCoast);
        Assert.Equal(0.5f, TimerMgr.RealtimeSinceStartup);
        Assert.Equal(0f, TimerMgr.Fps); // exactly 0.5 s: the window stays open
        Assert.Equal(0f, TimerMgr.LastFrameUpdateTime);

        // The third frame brings the window to 0.75 s, past the half second, so it closes: 3
        // frames / 0.75 s = 4 per second.
        Step();
        Assert.Equal(4f, TimerMgr.Fps); // three passes in 0.75 s
        Assert.Equal(0.75f, TimerMgr.LastFrameUpdateTime);

        // One longer frame shows that the cost is that of the last frame alone, not an average.
        _world.Host.Step(1, 0.5f);
        Assert.Equal(0.5f, TimerMgr.PreFrameCoast);
    }

    [Fact]
    public void A_callback_that_throws_ends_the_pass_there_and_the_next_pass_serves_everyone()
    {
        var served = new List<string>();
        var throwOnce = true;
        // Fail serves as both start and step callback, so the call in frame 2 is recorded
        // whichever of the two the service makes after the failure.
        TimerMgr.StartFrameTick(1, Fail, Fail, null, 1, 1, true);
        TimerMgr.StartFrameTick(1, _ => served.Add($"second@{Time.FrameCount}"));

        Step();
        // The second ticker was due in frame 1 as well, but it stands behind the one that threw,
        // so the pass never reached it. It is served one frame late, not lost.
        Assert.Empty(served);
        Assert.Single(_world.Errors, e => e.Contains("ticker failed", StringComparison.Ordinal));

        Step();
        Assert.Equal(["first@2", "second@2"], served);

        void Fail(TickInfoBase ticker)
        {
            if (throwOnce)
            {
                throwOnce = false;
                throw new InvalidOperationException("ticker failed");
            }

            served.Add($"first@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Removals_survive_end_callbacks_that_throw_cancel_and_start_tickers()
    {
        var ends = new List<string>();
        var fresh = 0L;
        // Its end callback throws, and it is cancelled first, so y and z show whether the
        // remaining removals go on after the error.
        var x = TimerMgr.StartFrameTick(9, null, null, _ => throw new InvalidOperationException("end failed"), 9, 1, false).TickId;
        var y = TimerMgr.StartFrameTick(9, null, null, _ =>
        {
            ends.Add("y");
            // Takes a record just freed by this very step, and cancels it again at once.
            fresh = TimerMgr.StartFrameTick(9, null, null, _ => ends.Add("fresh"), 9, 1, false).TickId;
            TimerMgr.CancelTicker(fresh, true);
            TimerMgr.CancelTicker(x, true); // already gone: ignored
        }, 9, 1, false);
        var z = TimerMgr.StartFrameTick(9, null, null, _ => ends.Add("z"), 9, 1, false);
        TimerMgr.CancelTicker(x, true);
        TimerMgr.CancelTicker(y.TickId, true);
        TimerMgr.CancelTicker(z.TickId, true);

        Step();
        Assert.Equal(["y", "z"], ends);
        Assert.Single(_world.Errors, e => e.Contains("end failed", StringComparison.Ordinal));
        // Cancelled while removals were being worked through, so it is left for the next pass and
        // still in the table here.
        Assert.NotNull(TimerMgr.GetTicker(fresh));

        Step();
        Assert.Equal(["y", "z", "fresh"], ends);
        Assert.Empty(TimerMgr.TickerList);
        // Equal counts mean that no record went back to the pool twice. A double entry would later
        // give two tickers the same record.
        Assert.Equal(FrameTickInfo.CachePool.Count, FrameTickInfo.CachePool.Distinct().Count());
        // Four tickers were started but only three records exist, because the fresh one reused a
        // record already freed.
        Assert.Equal(3, FrameTickInfo.CachePool.Count);
    }

    [Fact]
    public void Tickers_started_on_other_threads_fire_once_each_on_the_main_thread()
    {
        const int threads = 4;
        const int perThread = 250;
        // Sets the service up on the main thread, since a first use by one of the workers would
        // throw.
        _ = TimerMgr.RealtimeSinceStartup;
        var mainThread = Environment.CurrentManagedThreadId;
        // The records handed back to another thread may be recycled by the main thread at any moment, so what is
        // checked here travels through the callbacks alone.
        var fired = new ConcurrentBag<(int Token, long Id, int Thread)>();
        var failures = new ConcurrentQueue<Exception>();
        // Holds the workers until all four are ready, so that their starts really overlap.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                for (var i = 0; i < perThread; i++)
                {
                    // Gives each start its own number from 0 to 999: thread 2 with i = 5 yields 2
                    // * 250 + 5 = 505.
                    var token = t * perThread + i;
                    TimerMgr.StartFrameTick(1, r => fired.Add((token, r.TickId, Environment.CurrentManagedThreadId)));
                }
            }
            catch (Exception e)
            {
                // An exception that escaped a plain thread would end the whole test process, so it
                // is kept for the check below.
                failures.Enqueue(e);
            }
        }) { IsBackground = true }).ToList();
        workers.ForEach(w => w.Start());

        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The main thread goes on running passes while the workers add tickers, which is the
        // overlap under test. The deadline keeps a stuck worker from hanging the run.
        while (workers.Any(w => w.IsAlive) && DateTime.UtcNow < deadline)
            Step();
        Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(5))));
        // Tickers added after the last pass still need one frame to fire and further ones to end
        // and leave the table.
        Step(4);

        Assert.Empty(failures);
        // The sorted tokens must be exactly 0 to 999, which rules out both lost and doubled calls.
        Assert.Equal(Enumerable.Range(0, threads * perThread), fired.Select(f => f.Token).Order());
        Assert.Equal(threads * perThread, fired.Select(f => f.Id).Distinct().Count());
        Assert.All(fired, f => Assert.Equal(mainThread, f.Thread));
        Assert.Empty(TimerMgr.TickerList);
        Assert.Empty(TimerMgr.TickerDict);
        Assert.Equal(FrameTickInfo.CachePool.Count, FrameTickInfo.CachePool.Distinct().Count());
    }

    [Fact]
    public void The_first_use_must_be_on_the_main_thread()
    {
        Exception? caught = null;
        // Record.Exception catches the error on the other thread and carries it back, so it can be
        // checked here.
        var other = new Thread(() => caught = Record.Exception(() => TimerMgr.StartFrameTick(1, null))) { IsBackground = true };
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(10)));

        Assert.IsType<InvalidOperationException>(caught);
        Assert.Empty(TimerMgr.TickerList);
    }

    [Fact]
    public void A_record_reads_as_json_of_its_values_without_its_callbacks()
    {
        var ticker = TimerMgr.StartTimeTick(1.5f, _ => { }, _ => { }, _ => { }, 3, 0.5f, true, true);

        var json = JObject.Parse(ticker.ToString());

        Assert.Equal(ticker.TickId, (long)json["TickId"]!);
        Assert.Equal(3, (int)json["TotalCount"]!);
        Assert.True((bool)json["IsLock"]!);
        Assert.True((bool)json["IsRealTime"]!);
        Assert.Equal(0.5f, (float)json["IntervalSecond"]!);
        // JObject gives null only for a property that is missing; one written as null would come
        // back as a token. This proves that the callbacks are left out altogether.
        Assert.Null(json["OnStartCallBack"]);
        Assert.Null(json["OnEndCallBack"]);
    }

    [Fact]
    public void A_delay_that_is_not_a_number_is_refused()
    {
        // Comparisons with NaN are false, so a countdown holding one could never be found due. The
        // delay and the interval are each refused, and no record stays behind.
        Assert.Throws<ArgumentOutOfRangeException>(() => TimerMgr.StartTimeTick(float.NaN, null, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => TimerMgr.StartTimeTick(1f, null, null, null, 1, float.NaN, false, false));
        Assert.Empty(TimerMgr.TickerList);
    }
}
