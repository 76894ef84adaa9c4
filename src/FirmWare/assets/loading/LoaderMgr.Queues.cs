using System.Globalization;
using Engine;
using Engine.Assets;
using Tessel.R9.Base;

namespace Tessel.R9.FirmWare;

// The queue side of the scheduler: the public load calls, the request lists per channel and priority, and the
// channels' limits of running loads.
public static partial class LoaderMgr
{
    private static readonly string[] PriorityNames =
        ["CODE", "HIGHT_PRIORITY", "TABLE", "UI", "HERO", "MONSTER", "ENTITY", "LOW_PRIORITY", "EFFECT"];

    private static readonly string[] ChannelNames = ["Generic", "Scene", "Data", "Effect", "Appearence", "UI", "Sound"];
    private static readonly LoadRequest[,] WaitingQueue = NewQueues();
    private static readonly int[] Parallel = new int[ChannelCount];
    private static readonly int[] ParallelLimit = NewLimits();

    /// <summary>
    /// Queues the load of one asset. <paramref name="onLoadFinishCallBack"/> gets the code and the object (none on
    /// failure): at once, within this call, for an empty path (<see cref="LocalCode.PATH_NOT_FOUND"/>) and for an
    /// object in the resident cache (<see cref="LocalCode.SUCCESS"/>); otherwise in a later frame. Every call but the
    /// empty path counts one reference, which the caller gives back with <see cref="ReleaseAsset"/> when it is done;
    /// a request that is cancelled or times out gives it back itself.
    /// </summary>
    public static void LoadAsync(
        string assetPath,
        AssetFrom assetFrom,
        Priority prio,
        bool resident,
        Action<int, EngineObject?>? onLoadFinishCallBack,
        Type? t = null,
        float timeout = NoTimeout,
        Channel channel = Channel.Generic) =>
        QueueAsset(assetPath, assetFrom, prio, resident, onLoadFinishCallBack, t, timeout, channel, lowDefer: false);

    /// <summary>As <see cref="LoadAsync(string, AssetFrom, Priority, bool, Action{int, EngineObject}, Type, float, Channel)"/>, but the bundle's dependencies are opened all at once.</summary>
    public static void LoadAsyncLowDefer(
        string assetPath,
        AssetFrom assetFrom,
        Priority prio,
        bool resident,
        Action<int, EngineObject?>? onLoadFinishCallBack,
        Type? t = null,
        float timeout = NoTimeout,
        Channel channel = Channel.Generic) =>
        QueueAsset(assetPath, assetFrom, prio, resident, onLoadFinishCallBack, t, timeout, channel, lowDefer: true);

    /// <summary>
    /// Queues one request for several assets; the callback gets the objects in the order of the paths. Counts one
    /// reference per path. From bundles each asset is read from its own bundle.
    /// </summary>
    public static void LoadAsync(
        string[] assetPaths,
        AssetFrom assetFrom,
        Priority prio,
        bool resident,
        Action<int, EngineObject?[]?>? onLoadFinishCallBack,
        float timeout = NoTimeout,
        Channel channel = Channel.Generic)
    {
        ArgumentNullException.ThrowIfNull(assetPaths);
        CheckQueue(assetFrom, channel, prio);
        EnsureSetUp();
        if (assetPaths.Length == 0)
        {
            onLoadFinishCallBack?.Invoke((int)LocalCode.PATH_NOT_FOUND, null);
            return;
        }

        var paths = (string[])assetPaths.Clone();
        var counted = new bool[paths.Length];
        var kind = assetFrom == AssetFrom.Bundle ? AssetInfo.Type.AssetInBundle : AssetInfo.Type.Resource;
        for (var i = 0; i < paths.Length; i++)
            counted[i] = paths[i] is not null && CreateAssetInfo(paths[i], kind);
        Enqueue(new BatchLoadRequest(paths, assetFrom, resident, timeout, onLoadFinishCallBack, counted), (int)channel, (int)prio);
    }

    /// <summary>Queues the additive load of a scene at priority <see cref="Priority.SCENE_DATA"/>. A scene counts no reference and never times out.</summary>
    public static void LoadSceneAsync(string sceneName, AssetFrom assetFrom, bool resident, Action<int> onLoadFinishCallBack, Channel channel = Channel.Scene)
    {
        ArgumentNullException.ThrowIfNull(onLoadFinishCallBack);
        CheckQueue(assetFrom, channel, Priority.SCENE_DATA);
        EnsureSetUp();
        if (string.IsNullOrEmpty(sceneName))
        {
            onLoadFinishCallBack((int)LocalCode.PATH_NOT_FOUND);
            return;
        }

        Enqueue(new SceneLoadRequest(sceneName, assetFrom, resident, onLoadFinishCallBack), (int)channel, (int)Priority.SCENE_DATA);
    }

    /// <summary>
    /// Cancels every waiting request of one channel (each reports <see cref="LocalCode.CANCELED"/>), except the
    /// priorities whose entry in <paramref name="excluded"/> is true. Loads already running go on.
    /// </summary>
    public static void ClearLoadingQueue(bool[]? excluded, Channel channel = Channel.Generic)
    {
        CheckChannel(channel);
        EnsureSetUp();
        var limit = s_serial;
        for (var p = 0; p < PriorityCount; p++)
        {
            if (excluded is not null && p < excluded.Length && excluded[p])
                continue;
            var head = WaitingQueue[(int)channel, p];
            var node = head.Next!;
            while (node != head && node.Serial <= limit)
            {
                var prev = node.Prev!;
                Unlink(node);
                try
                {
                    node.Cancel();
                }
                catch (Exception e)
                {
                    ULogger.Error(0, "资源加载管理清理加载队列（放弃加载）出现异常 :  {0} + \n  stackTrace ： {1} ", e.Message, e.StackTrace);
                }

                node = Continue(head, prev, limit);
            }
        }
    }

    /// <summary>The most loads of <paramref name="channel"/> that may run at once; 0 stops the channel (running loads go on).</summary>
    public static void SetParallelLimit(int limit, Channel channel = Channel.Generic)
    {
        CheckChannel(channel);
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        EnsureSetUp();
        ParallelLimit[(int)channel] = limit;
    }

    /// <summary>Writes the waiting requests of every channel to the debug log.</summary>
    public static void LoadWaitingCountLog()
    {
        for (var c = 0; c < ChannelCount; c++)
        {
            ULogger.Dbg(0, "WaitingCountLog[{0}]", ChannelNames[c]);
            for (var p = 0; p < PriorityCount; p++)
            {
                var head = WaitingQueue[c, p];
                var count = 0;
                for (var node = head.Next!; node != head; node = node.Next!)
                    count++;
                if (count == 0)
                    continue;
                ULogger.Dbg(0, "Priority queue[{0}] WaitingQueue count:{1}!", PriorityNames[p], count);
                var index = 0;
                for (var node = head.Next!; node != head; node = node.Next!)
                    ULogger.Dbg(0, "Queue req[{1}] info <{2}>!", PriorityNames[p], index++, node.Describe());
            }
        }
    }

    internal static int WaitingCount(Channel channel, Priority priority)
    {
        var head = WaitingQueue[(int)channel, (int)priority];
        var count = 0;
        for (var node = head.Next!; node != head; node = node.Next!)
            count++;
        return count;
    }

    internal static int Running(Channel channel) => Parallel[(int)channel];

    internal static int IdleRequests => AssetLoadRequest.CachePool.Count;

    private static void QueueAsset(
        string assetPath,
        AssetFrom assetFrom,
        Priority prio,
        bool resident,
        Action<int, EngineObject?>? onLoadFinishCallBack,
        Type? t,
        float timeout,
        Channel channel,
        bool lowDefer)
    {
        CheckQueue(assetFrom, channel, prio);
        EnsureSetUp();
        if (string.IsNullOrEmpty(assetPath))
        {
            onLoadFinishCallBack?.Invoke((int)LocalCode.PATH_NOT_FOUND, null);
            return;
        }

        var counted = CreateAssetInfo(assetPath, assetFrom == AssetFrom.Bundle ? AssetInfo.Type.AssetInBundle : AssetInfo.Type.Resource);
        if (Caches.TryGetValue(assetPath, out var cached) && EngineObject.IsAlive(cached) && (t is null || t.IsInstanceOfType(cached)))
        {
            onLoadFinishCallBack?.Invoke((int)LocalCode.SUCCESS, cached);
            return;
        }

        var request = AssetLoadRequest.Take(assetPath, assetFrom, timeout, t, lowDefer, resident, onLoadFinishCallBack, counted);
        Enqueue(request, (int)channel, (int)prio);
    }

    private static void Enqueue(LoadRequest request, int channel, int priority)
    {
        request.Serial = ++s_serial;
        var head = WaitingQueue[channel, priority];
        InsertAfter(head.Prev!, request);
    }

    private static void InsertAfter(LoadRequest prev, LoadRequest node)
    {
        var next = prev.Next!;
        node.Head = prev.Head;
        node.Prev = prev;
        node.Next = next;
        next.Prev = node;
        prev.Next = node;
    }

    private static void Unlink(LoadRequest node)
    {
        node.Prev!.Next = node.Next;
        node.Next!.Prev = node.Prev;
        node.Prev = null;
        node.Next = null;
        node.Head = null;
    }

    /// <summary>
    /// Where a walk goes on after a request that left: behind its former neighbour, or from the start when a
    /// callback took that neighbour out (or queued it anew) as well; the requests already passed simply say no again.
    /// </summary>
    private static LoadRequest Continue(LoadRequest head, LoadRequest prev, long limit) =>
        prev == head || (prev.Head == head && prev.Serial <= limit) ? prev.Next! : head.Next!;

    private static void AbortStart(LoadRequest request, int use)
    {
        try
        {
            request.AbortStart(use);
        }
        catch (Exception e)
        {
            ULogger.Error(0, e);
        }
    }

    private static void CheckQueue(AssetFrom assetFrom, Channel channel, Priority priority)
    {
        if (assetFrom is not (AssetFrom.Resource or AssetFrom.Bundle))
            throw new ArgumentOutOfRangeException(nameof(assetFrom), assetFrom, "An asset comes from the built-in resources (0) or the bundles (1).");
        CheckChannel(channel);
        if ((uint)priority >= PriorityCount)
            throw new ArgumentOutOfRangeException(nameof(priority), priority, string.Format(CultureInfo.InvariantCulture, "Priorities are 0 to {0}.", PriorityCount - 1));
    }

    private static void CheckChannel(Channel channel)
    {
        if ((uint)channel >= ChannelCount)
            throw new ArgumentOutOfRangeException(nameof(channel), channel, string.Format(CultureInfo.InvariantCulture, "Channels are 0 to {0}.", ChannelCount - 1));
    }

    private static LoadRequest[,] NewQueues()
    {
        var queues = new LoadRequest[ChannelCount, PriorityCount];
        for (var c = 0; c < ChannelCount; c++)
        {
            for (var p = 0; p < PriorityCount; p++)
            {
                var head = new LoadRequest();
                head.Head = head;
                head.Next = head;
                head.Prev = head;
                queues[c, p] = head;
            }
        }

        return queues;
    }

    private static int[] NewLimits()
    {
        var limits = new int[ChannelCount];
        Array.Fill(limits, NoLimit);
        return limits;
    }
}
