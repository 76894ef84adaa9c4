using Engine;

namespace Tessel.R9.FirmWare;

/// <summary>
/// The system's one timer service: time tickers (scaled game time or real time) and frame tickers. A ticker calls
/// its start callback once after its delay, its step callback at every interval, and its end callback when its count
/// is used up (or when it is cancelled with that wish). One pass runs per frame from the shared per-frame event; it
/// also measures the previous frame's cost and the frame rate.
/// </summary>
/// <remarks>
/// <para>
/// Threads: tickers may be started, cancelled, paused and looked up from any thread (the file reader starts them from
/// I/O completions). Ids, record pools, the table and the removal queue are all guarded by the one re-entrant lock
/// <see cref="TickListLocker"/>, and the pass holds it while it serves the table, so a ticker started on another
/// thread is first served on the main thread in a later pass. Being re-entrant, the lock lets a callback call any
/// operation of the service. The first use sets the service up and must happen on the main thread. A caller on
/// another thread must not read the record a start returns: the main thread may already have served, ended and
/// recycled it for another ticker.
/// </para>
/// <para>
/// Counts differ by kind: a time ticker with count N makes its start call and then N counted steps (N + 1 calls); a
/// frame ticker counts its start call as the first (N calls). Either kind ends one pass after its last counted call,
/// and leaves the table at the start of the pass after that.
/// </para>
/// </remarks>
public static class TimerMgr
{
    private const string MainThreadOnly = "The timer service is set up by its first use, which must be on the main thread.";

    /// <summary>Guards the table, the removal queue, the id counter and both record pools.</summary>
    internal static readonly Lock TickListLocker = new();

    internal static readonly Dictionary<long, TickInfoBase> TickerDict = new(256);

    /// <summary>The tickers in the order they were started; the pass walks it by index.</summary>
    internal static readonly List<TickInfoBase> TickerList = new(256);

    /// <summary>Queued removals with their run-end wish, in the order they were queued.</summary>
    internal static OrderedDictionary<TickInfoBase, bool> WaitRemoveTicker = new(64);

    /// <summary>The removal step walks this batch while new cancels go to a fresh queue; the two swap each pass.</summary>
    private static OrderedDictionary<TickInfoBase, bool> s_removing = new(64);

    private static volatile bool s_setUp;
    private static float s_realtimeSinceStartup;
    private static float s_preFrameCoast;
    private static float s_fps;
    private static float s_lastFrameUpdateTime;

    internal static float UpdateFpsInterval = 0.5f;
    internal static int TmpFrameUpdate;
    internal static int FrameCount;
    internal static long TempTickId = long.MinValue;
    internal static DateTime LossFocusDateTime;
    internal static float LossFocusSecond;

    /// <summary>The wall clock of the pause handler (tests replace it).</summary>
    internal static Func<DateTime> WallClock = static () => DateTime.Now;

    /// <summary>The engine's real time since start-up, taken at the first pass of each frame.</summary>
    public static float RealtimeSinceStartup
    {
        get
        {
            EnsureSetUp();
            return s_realtimeSinceStartup;
        }
    }

    /// <summary>Real seconds between the last two frames, less the time the host reported as waiting for the display: the cost of the previous frame.</summary>
    public static float PreFrameCoast
    {
        get
        {
            EnsureSetUp();
            return s_preFrameCoast;
        }
    }

    /// <summary>Frames per second over the last closed measuring window (longer than half a second).</summary>
    public static float Fps
    {
        get
        {
            EnsureSetUp();
            return s_fps;
        }
    }

    /// <summary>Start of the current frame-rate window.</summary>
    public static float LastFrameUpdateTime
    {
        get
        {
            EnsureSetUp();
            return s_lastFrameUpdateTime;
        }
    }

    /// <summary>One-shot time ticker: <paramref name="callBack"/> once, after <paramref name="delay"/> seconds.</summary>
    public static TimeTickInfo StartTimeTick(float delay, Action<TickInfoBase>? callBack, bool isRealTime) =>
        StartTimeTick(delay, callBack, null, null, 1, 0f, isRealTime, false);

    /// <summary>
    /// Starts a time ticker: <paramref name="onFristCallback"/> after <paramref name="delay"/> seconds, then
    /// <paramref name="onStepCallBack"/> every <paramref name="interval"/> seconds for <paramref name="count"/> steps,
    /// then <paramref name="onEndCallBack"/>. A locked ticker never ends by count and ignores cancel and pause.
    /// </summary>
    public static TimeTickInfo StartTimeTick(
        float delay,
        Action<TickInfoBase>? onFristCallback,
        Action<TickInfoBase>? onStepCallBack,
        Action<TickInfoBase>? onEndCallBack,
        int count,
        float interval,
        bool isRealTime,
        bool isLock)
    {
        // NaN would never reach zero: the ticker would sit in the table for ever without a call.
        if (float.IsNaN(delay))
            throw new ArgumentOutOfRangeException(nameof(delay), delay, "A ticker's delay must be a number of seconds.");
        if (float.IsNaN(interval))
            throw new ArgumentOutOfRangeException(nameof(interval), interval, "A ticker's interval must be a number of seconds.");
        EnsureSetUp();
        lock (TickListLocker)
        {
            var id = ++TempTickId;
            var pool = TimeTickInfo.CachePool;
            var record = pool.Count > 0 ? pool.Pop() : new TimeTickInfo();
            record.TickId = id;
            record.TotalCount = count;
            record.Start = delay;
            record.IntervalSecond = interval;
            record.IsPause = false;
            record.FristCalled = false;
            record.IsLock = isLock;
            record.IsRealTime = isRealTime;
            record.CurrentRemainingTime = delay;
            record.OnStartCallBack = onFristCallback;
            record.OnStepCallBack = onStepCallBack;
            record.OnEndCallBack = onEndCallBack;
            AddToTable(record);
            return record;
        }
    }

    /// <summary>One-shot frame ticker: <paramref name="callback"/> once, in the <paramref name="delay"/>-th pass that serves it.</summary>
    public static FrameTickInfo StartFrameTick(int delay, Action<TickInfoBase>? callback) =>
        StartFrameTick(delay, callback, null, null, 1, 0, false);

    /// <summary>
    /// Starts a frame ticker: <paramref name="onFristCallback"/> after <paramref name="delay"/> frames (counted as
    /// the first call), then <paramref name="onStepCallBack"/> every <paramref name="intervalFrame"/> frames until
    /// <paramref name="count"/> calls are made, then <paramref name="onEndCallBack"/>.
    /// </summary>
    public static FrameTickInfo StartFrameTick(
        int delay,
        Action<TickInfoBase>? onFristCallback,
        Action<TickInfoBase>? onStepCallBack,
        Action<TickInfoBase>? onEndCallBack,
        int count,
        int intervalFrame,
        bool isLock)
    {
        EnsureSetUp();
        lock (TickListLocker)
        {
            var id = ++TempTickId;
            var pool = FrameTickInfo.CachePool;
            var record = pool.Count > 0 ? pool.Pop() : new FrameTickInfo();
            record.TickId = id;
            record.TotalCount = count;
            record.StartFrame = delay;
            record.IntervalFrame = intervalFrame;
            record.IsPause = false;
            record.FristCalled = false;
            record.IsLock = isLock;
            record.CurrentRemainingFrame = delay;
            record.OnStartCallBack = onFristCallback;
            record.OnStepCallBack = onStepCallBack;
            record.OnEndCallBack = onEndCallBack;
            AddToTable(record);
            return record;
        }
    }

    /// <summary>The record of a ticker in the table (also a cancelled one until the next pass), else none.</summary>
    public static TickInfoBase? GetTicker(long tickId)
    {
        EnsureSetUp();
        lock (TickListLocker)
            return TickerDict.GetValueOrDefault(tickId);
    }

    public static void LockTicker(long tickId)
    {
        EnsureSetUp();
        lock (TickListLocker)
        {
            if (TickerDict.TryGetValue(tickId, out var record))
                record.IsLock = true;
        }
    }

    public static void UnlockTicker(long tickId)
    {
        EnsureSetUp();
        lock (TickListLocker)
        {
            if (TickerDict.TryGetValue(tickId, out var record))
                record.IsLock = false;
        }
    }

    /// <summary>
    /// Queues the ticker for removal at the start of the next pass, with or without its end callback. A locked
    /// ticker is left alone; for a ticker already queued the first request's wish holds.
    /// </summary>
    public static void CancelTicker(long tickId, bool runEndCallBack)
    {
        EnsureSetUp();
        lock (TickListLocker)
        {
            if (TickerDict.TryGetValue(tickId, out var record))
                Queue(record, runEndCallBack);
        }
    }

    // Callers hold the lock.
    private static void Queue(TickInfoBase record, bool runEndCallBack)
    {
        if (record.IsLock || record.Queued)
            return;
        record.Queued = true;
        WaitRemoveTicker.Add(record, runEndCallBack);
    }

    // Callers hold the lock.
    private static void SetPause(TickInfoBase record, bool paused)
    {
        if (!record.IsLock)
            record.IsPause = paused;
    }

    /// <summary>Queues every ticker that is not locked, without its end callback; queued ones keep their wish.</summary>
    public static void CancelAllTicker()
    {
        EnsureSetUp();
        // Held for the whole walk, so the list cannot change under it; cancelling never calls back into user code.
        lock (TickListLocker)
        {
            var list = TickerList;
            for (var i = 0; i < list.Count; i++)
                Queue(list[i], false);
        }
    }

    /// <summary>Pauses a ticker that is not locked: it counts no time and does not end by count.</summary>
    public static void PauseTicker(long tickId)
    {
        EnsureSetUp();
        lock (TickListLocker)
        {
            if (TickerDict.TryGetValue(tickId, out var record))
                SetPause(record, true);
        }
    }

    public static void RecoverTicker(long tickId)
    {
        EnsureSetUp();
        lock (TickListLocker)
        {
            if (TickerDict.TryGetValue(tickId, out var record))
                SetPause(record, false);
        }
    }

    public static void PauseAllTicker()
    {
        EnsureSetUp();
        lock (TickListLocker)
        {
            var list = TickerList;
            for (var i = 0; i < list.Count; i++)
                SetPause(list[i], true);
        }
    }

    public static void RecoverAllTicker()
    {
        EnsureSetUp();
        lock (TickListLocker)
        {
            var list = TickerList;
            for (var i = 0; i < list.Count; i++)
                SetPause(list[i], false);
        }
    }

    /// <summary>
    /// One pass: measure the frame, count it for the frame rate, apply the queued removals, then serve the tickers
    /// that were in the table when the serving began. A callback that throws ends the pass there: the remaining
    /// tickers wait for the next frame and the error reaches the shared per-frame event.
    /// </summary>
    internal static void Pass()
    {
        var now = (float)Time.RealtimeSinceStartup;
        var frame = Time.FrameCount;
        if (frame != FrameCount)
        {
            // The host's wait for the display is not the frame's cost: at 60 frames a second that wait alone
            // would outgrow a 15 ms budget, and nothing held to the budget would ever run.
            s_preFrameCoast = Math.Max(0f, now - s_realtimeSinceStartup - Time.PreviousFrameWaitTime);
            s_realtimeSinceStartup = now;
            FrameCount = frame;
        }

        TmpFrameUpdate++;
        var window = now - s_lastFrameUpdateTime;
        if (window > UpdateFpsInterval)
        {
            s_fps = TmpFrameUpdate / window;
            TmpFrameUpdate = 0;
            s_lastFrameUpdateTime = now;
        }

        lock (TickListLocker)
        {
            ApplyRemovals();
            var list = TickerList;
            // Tickers started by callbacks during this walk are appended behind n and served from the next pass.
            var n = list.Count;
            var deltaTime = Time.DeltaTime;
            for (var i = 0; i < n; i++)
            {
                var record = list[i];
                if (record.IsPause)
                    continue;
                if (record is TimeTickInfo time)
                    Serve(time, deltaTime);
                else
                    Serve((FrameTickInfo)record);
            }

            if (n > 0)
                LossFocusSecond = 0f;
        }
    }

    /// <summary>Forgets every ticker and measurement; the next use sets the service up again (tests).</summary>
    internal static void Reset()
    {
        lock (TickListLocker)
        {
            TickerDict.Clear();
            TickerList.Clear();
            WaitRemoveTicker.Clear();
            s_removing.Clear();
            TimeTickInfo.CachePool.Clear();
            FrameTickInfo.CachePool.Clear();
            TempTickId = long.MinValue;
            s_realtimeSinceStartup = 0f;
            s_preFrameCoast = 0f;
            s_fps = 0f;
            s_lastFrameUpdateTime = 0f;
            UpdateFpsInterval = 0.5f;
            TmpFrameUpdate = 0;
            FrameCount = 0;
            LossFocusSecond = 0f;
            WallClock = static () => DateTime.Now;
            s_setUp = false;
        }
    }

    private static void EnsureSetUp()
    {
        if (s_setUp)
            return;
        lock (TickListLocker)
        {
            if (s_setUp)
                return;
            // Subscribing touches scene objects, which belong to the main thread.
            if (Environment.CurrentManagedThreadId != Application.MainThreadId)
                throw new InvalidOperationException(MainThreadOnly);
            var realtime = (float)Time.RealtimeSinceStartup;
            s_realtimeSinceStartup = realtime;
            s_lastFrameUpdateTime = realtime;
            s_preFrameCoast = 0f;
            s_fps = 0f;
            TmpFrameUpdate = 0;
            FrameCount = 0;
            LossFocusDateTime = WallClock();
            LossFocusSecond = 0f;
            // Marked before subscribing: making the global hook runs engine callbacks, and a use of the service from
            // one of them must not subscribe a second time.
            s_setUp = true;
            try
            {
                var adaptor = GlobalAdaptor.lifecycleAdaptor;
                adaptor.update += OnUpdate;
                adaptor.onApplicationPause += OnApplicationPause;
            }
            catch
            {
                s_setUp = false;
                throw;
            }
        }
    }

    private static void OnUpdate(LifecycleAdaptor adaptor) => Pass();

    /// <summary>
    /// Notes when the application was paused and, on resume, how long the pause lasted, to be charged once to the
    /// running real-time tickers. The length is taken in universal time, so a daylight-saving change during the pause
    /// does not add or remove an hour, and a wall clock set back during the pause counts as no pause.
    /// </summary>
    private static void OnApplicationPause(bool paused)
    {
        lock (TickListLocker)
        {
            var now = WallClock();
            if (paused)
            {
                LossFocusDateTime = now;
                return;
            }

            var seconds = (now.ToUniversalTime() - LossFocusDateTime.ToUniversalTime()).TotalSeconds;
            LossFocusSecond = (float)Math.Max(0.0, seconds);
        }
    }

    private static void AddToTable(TickInfoBase record)
    {
        TickerDict.Add(record.TickId, record);
        TickerList.Add(record);
    }

    /// <summary>
    /// Removes the tickers queued before this pass, in the order they were queued, calling the end callback of those
    /// queued with that wish. The batch is taken off the queue first, so cancels made by end callbacks go to the next
    /// pass's batch and never disturb this walk. Every record is unlinked before its callback runs and freed after it,
    /// whatever the callback does; an end callback that throws is logged and the other removals go on.
    /// </summary>
    private static void ApplyRemovals()
    {
        if (WaitRemoveTicker.Count == 0)
            return;
        var batch = WaitRemoveTicker;
        WaitRemoveTicker = s_removing;
        s_removing = batch;

        // Right now the records marked as queued are exactly this batch: take them out of the list in one sweep.
        var list = TickerList;
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var record = list[i];
            if (!record.Queued)
                list[kept++] = record;
        }

        list.RemoveRange(kept, list.Count - kept);

        for (var i = 0; i < batch.Count; i++)
        {
            var (record, runEnd) = batch.GetAt(i);
            TickerDict.Remove(record.TickId);
            if (runEnd && record.OnEndCallBack is { } end)
            {
                try
                {
                    end(record);
                }
                catch (Exception e)
                {
                    ULogger.Error(0, e);
                }
            }

            record.Free();
        }

        batch.Clear();
    }

    private static void Serve(TimeTickInfo record, float deltaTime)
    {
        if (record.CurCount < record.TotalCount || record.IsLock)
        {
            if (record.IsRealTime)
            {
                record.CurrentRemainingTime -= s_preFrameCoast;
                record.CurrentRemainingTime -= LossFocusSecond;
            }
            else
            {
                record.CurrentRemainingTime -= deltaTime;
            }

            if (record.CurrentRemainingTime > 0f)
                return;
            // What went past zero is dropped, so a ticker fires at most once per pass.
            record.CurrentRemainingTime = record.IntervalSecond;
            if (!record.FristCalled)
            {
                record.FristCalled = true;
                record.OnStartCallBack?.Invoke(record);
            }
            else
            {
                record.CurCount++;
                record.OnStepCallBack?.Invoke(record);
            }
        }
        else
        {
            End(record);
        }
    }

    private static void Serve(FrameTickInfo record)
    {
        if (record.CurCount < record.TotalCount || record.IsLock)
        {
            record.CurrentRemainingFrame--;
            if (record.CurrentRemainingFrame > 0)
                return;
            record.CurrentRemainingFrame = record.IntervalFrame;
            if (!record.FristCalled)
            {
                record.FristCalled = true;
                record.OnStartCallBack?.Invoke(record);
            }
            else
            {
                record.OnStepCallBack?.Invoke(record);
            }

            record.CurCount++;
        }
        else
        {
            End(record);
        }
    }

    /// <summary>Count used up: the end callback now, and removal at the next pass without a second end call.</summary>
    private static void End(TickInfoBase record)
    {
        record.OnEndCallBack?.Invoke(record);
        CancelTicker(record.TickId, false);
    }
}
