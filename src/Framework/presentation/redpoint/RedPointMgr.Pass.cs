using Engine;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

public static partial class RedPointMgr
{
    internal const string BadMatcherIndex = " 状态异常，指定匹配条件索引错误";

    // What the current pass hands to its finishing step: the changed ids in order (and as a set, for the
    // observers' look-ups) and each observer's listener with its changed ids and their states.
    private static readonly List<string> PassIds = new();
    private static readonly HashSet<string> PassIdSet = new(StringComparer.Ordinal);
    private static readonly Map<Action<Dictionary<string, bool>>, Action<Dictionary<string, bool>>, Dictionary<string, bool>> PassCalls = new();

    // Made once: a pass allocates no delegates.
    private static readonly Func<int> OnRefreshing = OnRedpointRefreshing;
    private static readonly Action<int> OnRefreshFinish = OnRedpointRefreshFinish;
    private static readonly Action<Action<int>> OnRefreshingTaskAction = done => done(RunOnMainThread());
    private static readonly List<Action<Action<int>>> OnRefreshingTask = new(1);

    private static void StartPass()
    {
        Working = true;
        if (DebugSetting.Instance?.RedpointProcessInSubThread ?? true)
        {
            WorkerThread.Work(OnRefreshing, OnRefreshFinish);
            return;
        }

        OnRefreshingTask.Clear();
        OnRefreshingTask.Add(OnRefreshingTaskAction);
        AsyncHelper.Waterfall(OnRefreshingTask, OnRefreshFinish);
    }

    // On the main thread a failing pass reports as it would from the worker.
    private static int RunOnMainThread()
    {
        try
        {
            return OnRedpointRefreshing();
        }
        catch (Exception e)
        {
            ULogger.Error(0, e);
            return (int)LocalCode.EXCEPTION_IN_THREAD;
        }
    }

    /// <summary>
    /// The processing pass: applies every queued event to its target points, then takes over the changed ids and
    /// collects, for each observer, the new states of its watched ids among them. A target that cannot be evaluated
    /// (an unknown id, a condition index outside the point's list) is logged and skipped; the rest of the event and
    /// the tree go on.
    /// </summary>
    internal static int OnRedpointRefreshing()
    {
        lock (BadgeLock)
        {
            while (EventQueue.TryDequeue(out var eventData))
            {
                var entries = eventData.Value;
                if (entries is null)
                    continue;
                foreach (var entry in entries)
                {
                    if (entry.Key is null)
                        continue;
                    foreach (var (id, matcherIndex, pairIndex) in entry.Key)
                    {
                        if (Find(id) is not { } point)
                            continue;
                        try
                        {
                            ChangeState(point, entry.Value, matcherIndex, pairIndex);
                        }
                        catch (ArgumentException e)
                        {
                            ULogger.Error(0, e.Message);
                        }
                    }
                }
            }

            if (WaitRefreshPoints.Count == 0)
                return 0;
            PassIds.Clear();
            PassIdSet.Clear();
            PassCalls.Clear();
            foreach (var (id, before) in WaitRefreshPoints)
            {
                if (Find(id) is not { } point || point.Status == before)
                    continue;
                PassIds.Add(id);
                PassIdSet.Add(id);
            }

            WaitRefreshPoints.Clear();
            if (PassIds.Count == 0)
                return 0;
            foreach (var (key, performer) in ObserversHashCodes)
            {
                foreach (var id in performer.KeepRedpointIds)
                {
                    if (!PassIdSet.Contains(id))
                        continue;
                    if (!PassCalls.TryGetValue(key, out var call))
                    {
                        call = new KeyValuePair<Action<Dictionary<string, bool>>, Dictionary<string, bool>>(performer.Caller, new Dictionary<string, bool>(StringComparer.Ordinal));
                        PassCalls.TryAdd(key, call);
                    }

                    call.Value[id] = Find(id)?.Status ?? false;
                }
            }

            return 0;
        }
    }

    /// <summary>Evaluates one target of an event on a point and lets the change go up its tree. Under the badge lock.</summary>
    private static void ChangeState(RedPoint point, long value, int matcherIndex, int pairIndex)
    {
        var matchers = point.Matchers;
        if (matchers is not null)
        {
            if (matcherIndex < 0 || matcherIndex >= matchers.Count || matchers[matcherIndex] is null)
                throw new ArgumentException("刷新红点 " + point.ID + BadMatcherIndex);
            matchers[matcherIndex].IsMatch(value, pairIndex);
            var any = false;
            foreach (var matcher in matchers)
                any |= matcher is { Status: true };
            point.MatchResult = any;
        }

        Propagate(point);
    }

    /// <summary>
    /// The finishing step, on the main thread: switches the bound images of the changed points, tells each
    /// collected observer its changes, and starts the next pass when events are waiting, or when the pass failed
    /// with changes still to report (so they do not wait for an event that may never come).
    /// </summary>
    internal static void OnRedpointRefreshFinish(int errorCode)
    {
        try
        {
            foreach (var id in PassIds)
            {
                if (!PointWithImages.TryGetValue(id, out var image))
                    continue;
                if (!EngineObject.IsAlive(image))
                {
                    ULogger.Error(0, ImageDestroyed, id);
                    PointWithImages.Remove(id);
                    continue;
                }

                if (!image.SceneObject.ActiveSelf)
                {
                    image.SceneObject.SetActive(true);
                    ULogger.Error(0, ImageInactive, id);
                }

                bool status;
                lock (BadgeLock)
                    status = PointInBranch.TryGetValue(id, out var tree) && tree.PointWithID.TryGetValue(id, out var point) && point.Status;
                if (image.Enabled != status)
                    image.Enabled = status;
            }

            // One observer that fails must not keep the others from hearing of their changes.
            foreach (var (_, call) in PassCalls)
            {
                try
                {
                    call.Key(call.Value);
                }
                catch (Exception e)
                {
                    ULogger.Error(0, e);
                }
            }
        }
        finally
        {
            PassCalls.Clear();
            PassIds.Clear();
            PassIdSet.Clear();
            bool pending;
            lock (BadgeLock)
                pending = errorCode != 0 && WaitRefreshPoints.Count > 0;
            if (EventQueue.IsEmpty && !pending)
                Working = false;
            else
                StartPass();
        }
    }
}
