using System.Globalization;
using Engine;
using Engine.Assets;
using Tessel.R9.Base;

namespace Tessel.R9.FirmWare;

/// <summary>
/// The load scheduler: every asynchronous load of the system is queued here on a channel at a priority and served
/// in a later frame, channel by channel and priority by priority, as far as each channel's limit of running loads
/// allows and unless the previous frame ran over the frame budget. It counts references per path (per bundle for
/// bundle assets), keeps the objects of resident loads for later loads, and unloads a bundle or a resource when its
/// count returns to zero. Main thread only.
/// </summary>
public static partial class LoaderMgr
{
    private const float NoTimeout = float.MaxValue;
    private const float DefaultFrameTimeLimit = 0.015f;
    private const int ChannelCount = (int)Channel.channelCount;
    private const int PriorityCount = (int)Priority.PRIORITY_COUNT;
    private const int NoLimit = int.MaxValue;

    /// <summary>
    /// After this many frames in a row held back by the frame budget, the next frame serves the queues anyway: on a
    /// machine whose every frame runs over the budget nothing would otherwise ever start.
    /// </summary>
    public const int MaxHeldFrames = 10;

    private static float s_frameTimeLimit = DefaultFrameTimeLimit;
    private static int s_heldFrames;
    private static long s_serial;
    private static bool s_setUp;
    private static bool s_shutDown;

    /// <summary>The frame budget in seconds: after a frame that took longer, nothing is started.</summary>
    public static float FrameTimeLimit
    {
        get
        {
            EnsureSetUp();
            return s_frameTimeLimit;
        }
        set
        {
            EnsureSetUp();
            s_frameTimeLimit = value;
        }
    }

    /// <summary>
    /// The one-time set-up on first use: the frame budget from the boot settings, and the scheduler's serving of the
    /// queues in every frame of the shared per-frame event. Reading the boot settings may come back here (their own
    /// first load goes through the scheduler), which finds the set-up under way and returns.
    /// </summary>
    internal static void EnsureSetUp()
    {
        if (s_setUp)
            return;
        // The shared hook is a scene object, which belongs to the main thread; a first use elsewhere (a logger line
        // on a worker) leaves the set-up to the main thread's first use.
        if (Environment.CurrentManagedThreadId != Application.MainThreadId)
            return;
        s_setUp = true;
        var adaptor = GlobalAdaptor.lifecycleAdaptor;
        adaptor.update += OnUpdate;
        adaptor.onDestroy += OnDestroy;
        try
        {
            s_frameTimeLimit = DebugSetting.Instance?.frameTimeout ?? DefaultFrameTimeLimit;
        }
        catch (Exception e)
        {
            // A boot settings file that cannot be read must not stop every load (and every other settings record)
            // with it: the budget keeps its default, and the boot settings' own reader gets the error.
            ULogger.Error(0, e);
        }
    }

    /// <summary>Serves the queues: once per frame, from the shared per-frame event.</summary>
    internal static void Update()
    {
        if (s_shutDown)
            return;
        ServePendingUnloads();
        // The previous frame's cost does not change within a frame: after an over-long frame nothing starts at all,
        // and no deadline is reported either, unless loads have been held back for too many frames in a row.
        if (TimerMgr.PreFrameCoast > s_frameTimeLimit && s_heldFrames < MaxHeldFrames)
        {
            s_heldFrames++;
            return;
        }

        s_heldFrames = 0;
        // Requests queued while the queues are served (by the callbacks of loads that end at once) wait for the
        // next frame, so a callback that queues again cannot keep this walk going.
        var limit = s_serial;
        var now = Now;
        for (var c = 0; c < ChannelCount; c++)
        {
            for (var p = 0; p < PriorityCount; p++)
            {
                var head = WaitingQueue[c, p];
                var node = head.Next!;
                while (node != head && node.Serial <= limit)
                {
                    // A full channel with a deadline still ahead: the request would only say no, so the walk passes it
                    // by (the common case of a long queue, which then costs one comparison per request and frame).
                    if (Parallel[c] >= ParallelLimit[c] && node.Timeout > now)
                    {
                        node = node.Next!;
                        continue;
                    }

                    var prev = node.Prev!;
                    // Out of the ring while it starts: a request that reports at once goes back to its pool and may be
                    // queued again from its own callback.
                    Unlink(node);
                    var use = node.Use;
                    bool leaves;
                    try
                    {
                        leaves = node.Load(p, c);
                    }
                    catch (Exception e)
                    {
                        ULogger.Log(0, "Loadermgr load default exception message :  {0} + \n  stackTrace ： {1} ", e.Message, e.StackTrace);
                        AbortStart(node, use);
                        leaves = true;
                    }

                    if (!leaves)
                    {
                        // Nothing ran: the ring is as it was, so the request goes back where it stood.
                        InsertAfter(prev, node);
                        node = node.Next!;
                        continue;
                    }

                    node = Continue(head, prev, limit);
                }
            }
        }
    }

    /// <summary>Forgets every queue, count, cache and switch, as at the start of a process (tests).</summary>
    internal static void Reset()
    {
        for (var c = 0; c < ChannelCount; c++)
        {
            for (var p = 0; p < PriorityCount; p++)
            {
                var head = WaitingQueue[c, p];
                head.Next = head;
                head.Prev = head;
            }

            Parallel[c] = 0;
            ParallelLimit[c] = NoLimit;
        }

        AssetInfos.Clear();
        Caches.Clear();
        PendingUnloads.Clear();
        AssetLoadRequest.CachePool.Clear();
        s_frameTimeLimit = DefaultFrameTimeLimit;
        s_heldFrames = 0;
        s_serial = 0;
        s_setUp = false;
        s_shutDown = false;
    }

    private static float Now => (float)Time.RealtimeSinceStartup;

    private static float Deadline(float timeout) => timeout == NoTimeout ? NoTimeout : Now + timeout;

    private static void OnUpdate(LifecycleAdaptor adaptor) => Update();

    /// <summary>The end of the application: the caches go, and the queues are neither served nor reported any more.</summary>
    private static void OnDestroy(LifecycleAdaptor adaptor)
    {
        s_shutDown = true;
        ClearCache(ClearFlag.All);
    }
}
