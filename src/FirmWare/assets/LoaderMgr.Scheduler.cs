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

    private static readonly string[] PriorityNames =
        ["CODE", "HIGHT_PRIORITY", "TABLE", "UI", "HERO", "MONSTER", "ENTITY", "LOW_PRIORITY", "EFFECT"];

    private static readonly string[] ChannelNames = ["Generic", "Scene", "Data", "Effect", "Appearence", "UI", "Sound"];

    private static readonly Dictionary<string, AssetInfo> AssetInfos = new(8192, StringComparer.Ordinal);
    private static readonly LoadRequest[,] WaitingQueue = NewQueues();
    private static readonly int[] Parallel = new int[ChannelCount];
    private static readonly int[] ParallelLimit = NewLimits();
    private static readonly Dictionary<string, EngineObject> Caches = new(StringComparer.Ordinal);

    // Bundle paths whose count reached zero while a load or a dependent bundle still held the bundle: they are
    // unloaded as soon as nothing holds them, unless they are counted again first.
    private static readonly List<string> PendingUnloads = new();

    private static float s_frameTimeLimit = DefaultFrameTimeLimit;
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
    /// Gives back one reference of a path. At zero a bundle is unloaded (objects already loaded from it stay valid)
    /// and a resource's cached data is unloaded; either way the path's objects leave the resident cache. False when a
    /// bundle's last reference went while the bundle is still held (loading, or by a dependent bundle): it is then
    /// unloaded as soon as it is free.
    /// </summary>
    public static bool ReleaseAsset(string assetPath)
    {
        if (assetPath is null || !AssetInfos.TryGetValue(assetPath, out var info))
        {
            ULogger.Error(0, "Cant find assetInfo of {0}!", assetPath);
            return true;
        }

        if (info.type == AssetInfo.Type.AssetInBundle)
            return ReleaseAsset(info.assetFilePath);
        if (info.reference == 0)
        {
            ULogger.Warn(0, "The asset {0} was released more often than it was loaded", assetPath);
            return true;
        }

        info.reference--;
        if (info.reference > 0)
            return true;
        if (info.type == AssetInfo.Type.Bundle)
            return UnloadBundle(assetPath);
        UnloadResource(assetPath);
        return true;
    }

    /// <summary>Adds one reference to a path that has been loaded before, without loading it.</summary>
    public static void ObtainAsset(string assetPath) => Obtain(assetPath);

    /// <summary>
    /// Empties the resident cache and lets the bundle loader unload its idle non-resident bundles; then, by the
    /// flags, lets the engine unload the assets nothing uses and runs a garbage collection. Reference counts stay.
    /// </summary>
    public static void ClearCache(ClearFlag clearFlag = ClearFlag.All)
    {
        Caches.Clear();
        ABundleLoader.ClearBundleCache();
        if ((clearFlag & ClearFlag.UnuseAssets) != 0)
            BuiltinResources.UnloadUnusedAssets();
        if ((clearFlag & ClearFlag.GC) != 0)
            GC.Collect();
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

    /// <summary>Always true for the built-in resources; for bundles, whether the asset's bundle file exists locally.</summary>
    public static bool AssetExists(string assetPath, AssetFrom from) =>
        from != AssetFrom.Bundle || ABundleLoader.AssetExists(assetPath);

    /// <summary>
    /// Always true for the built-in resources (<paramref name="missArray"/> none); for bundles, true when no bundle
    /// file is missing: <paramref name="missArray"/> lists the missing bundles and the paths without a table entry.
    /// </summary>
    public static bool AssetExists(string[] assetPaths, AssetFrom from, out string[]? missArray)
    {
        if (from != AssetFrom.Bundle)
        {
            missArray = null;
            return true;
        }

        var all = ABundleLoader.AssetExists(assetPaths, out var missing);
        missArray = missing;
        return all;
    }

    /// <summary>The shader of that name: from the shader collection when shaders come from bundles, else the engine's own.</summary>
    public static Shader? FindShader(string shaderName)
    {
        if (LoadingSetting.Instance?.GetLoadShader != AssetFrom.Bundle)
            return Shader.FindBuiltIn(shaderName);
        return ABundleLoader.LoadShader(shaderName);
    }

    /// <summary>
    /// Loads the bundles of the listed assets ahead of use, one path after another, 30 frames apart. A path whose
    /// dependency bundle is not present yet is tried again; the others are taken off the list, which is consumed.
    /// </summary>
    public static void StartPrewarm(List<string> prewarms)
    {
        if (prewarms is null || prewarms.Count == 0)
            return;
        EnsureSetUp();
        ABundleLoader.Prewarm(prewarms[0], code =>
        {
            if (code != (int)LocalCode.ASSET_FAULT && prewarms.Count > 0)
                prewarms.RemoveAt(0);
            TimerMgr.StartFrameTick(30, _ => StartPrewarm(prewarms));
        });
    }

    public static void TraceBundleWaiting(bool trace) => ABundleLoader.CheckBundleWaiting = trace;

    /// <summary>Whether batch loads take their assets through asynchronous requests (true) or all in one step.</summary>
    public static void SyncAssetFromBundle(bool async) => ABundleLoader.AsyncAssetFromBundle = async;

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

    /// <summary>Makes the bundle loader read its manifest and tables again (after an update).</summary>
    internal static void RefreshBundleMeta() => ABundleLoader.ClearInit();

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
        // and no deadline is reported either.
        if (TimerMgr.PreFrameCoast > s_frameTimeLimit)
            return;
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
        s_serial = 0;
        s_setUp = false;
        s_shutDown = false;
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

    /// <summary>The count of the record that counts for the path (its bundle's, for a bundle asset); -1 when the path has no record.</summary>
    internal static long ReferenceCount(string path)
    {
        if (!AssetInfos.TryGetValue(path, out var info))
            return -1;
        if (info.type == AssetInfo.Type.AssetInBundle && !AssetInfos.TryGetValue(info.assetFilePath, out info))
            return -1;
        return (long)info.reference;
    }

    internal static bool IsCached(string assetPath) => Caches.ContainsKey(assetPath);

    internal static int IdleRequests => AssetLoadRequest.CachePool.Count;

    private static float Now => (float)Time.RealtimeSinceStartup;

    private static float Deadline(float timeout) => timeout == NoTimeout ? NoTimeout : Now + timeout;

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

    /// <summary>
    /// Counts one reference for a path that is being queued. A bundle asset gets a record pointing at its bundle's
    /// record, which is the one that counts. False when nothing was counted (a bundle asset the table does not know).
    /// </summary>
    private static bool CreateAssetInfo(string assetPath, AssetInfo.Type kind)
    {
        if (AssetInfos.TryGetValue(assetPath, out var existing))
            return Obtain(existing, assetPath);
        if (kind != AssetInfo.Type.AssetInBundle)
        {
            AssetInfos.Add(assetPath, new AssetInfo(assetPath, kind) { reference = 1 });
            return true;
        }

        if (!ABundleLoader.GetAssetInBundle(assetPath, out var bundlePath))
        {
            ULogger.Error(0, "Cant find bundle of asset {0}!", assetPath);
            return false;
        }

        AssetInfos.Add(assetPath, new AssetInfo(assetPath, AssetInfo.Type.AssetInBundle) { assetFilePath = bundlePath, reference = 1 });
        if (AssetInfos.ContainsKey(bundlePath))
            return Obtain(bundlePath);
        AssetInfos.Add(bundlePath, new AssetInfo(bundlePath, AssetInfo.Type.Bundle) { reference = 1 });
        return true;
    }

    private static bool Obtain(string assetPath)
    {
        if (assetPath is null || !AssetInfos.TryGetValue(assetPath, out var info))
        {
            ULogger.Error(0, "Cant find assetInfo of {0}!", assetPath);
            return false;
        }

        return Obtain(info, assetPath);
    }

    /// <summary>Follows a bundle asset's record to its bundle's and counts one reference there.</summary>
    private static bool Obtain(AssetInfo info, string path)
    {
        while (info.type == AssetInfo.Type.AssetInBundle)
        {
            path = info.assetFilePath;
            if (!AssetInfos.TryGetValue(path, out info!))
            {
                ULogger.Error(0, "Cant find assetInfo of {0}!", path);
                return false;
            }
        }

        info.reference++;
        return true;
    }

    /// <summary>
    /// After a load has reported: when every reference of its path went while it ran, its object leaves the cache
    /// again and the data is unloaded (a bundle as soon as the load gives it back).
    /// </summary>
    private static void CheckAssetRef(string assetPath)
    {
        if (!AssetInfos.TryGetValue(assetPath, out var info))
            return;
        var path = assetPath;
        if (info.type == AssetInfo.Type.AssetInBundle)
        {
            path = info.assetFilePath;
            if (!AssetInfos.TryGetValue(path, out info))
                return;
        }

        if (info.reference != 0)
            return;
        if (info.type == AssetInfo.Type.Bundle)
            UnloadBundle(path);
        else
            UnloadResource(path);
    }

    private static void UnloadResource(string assetPath)
    {
        if (!Caches.Remove(assetPath, out var cached))
            return;
        if (EngineObject.IsAlive(cached) && cached is not SceneObject)
            BuiltinResources.UnloadAsset(cached);
    }

    /// <summary>
    /// The last reference of a bundle is gone: unload it, resident or not, and drop its assets from the resident
    /// cache. While something still holds it the unload waits (see <see cref="ServePendingUnloads"/>).
    /// </summary>
    private static bool UnloadBundle(string bundlePath)
    {
        if (ABundleLoader.ABundleHolder.Peek(bundlePath) is null)
        {
            DropCachedAssetsOf(bundlePath);
            return true;
        }

        if (ABundleLoader.TryUnloadAssetAndObjects(bundlePath))
        {
            DropCachedAssetsOf(bundlePath);
            return true;
        }

        if (!PendingUnloads.Contains(bundlePath))
            PendingUnloads.Add(bundlePath);
        return false;
    }

    /// <summary>
    /// Unloads the bundles whose count reached zero while they were held, once nothing holds them any more; a bundle
    /// counted again meanwhile stays.
    /// </summary>
    private static void ServePendingUnloads()
    {
        for (var i = PendingUnloads.Count - 1; i >= 0; i--)
        {
            if (i >= PendingUnloads.Count)
                continue;
            var path = PendingUnloads[i];
            if (AssetInfos.TryGetValue(path, out var info) && info.reference > 0)
            {
                PendingUnloads.RemoveAt(i);
                continue;
            }

            var entry = ABundleLoader.ABundleHolder.Peek(path);
            if (entry is not null && (entry.RefCount > 0 || (entry.Bundle is null && !entry.Failed)))
                continue;
            PendingUnloads.RemoveAt(i);
            if (entry is null || ABundleLoader.TryUnloadAssetAndObjects(path))
                DropCachedAssetsOf(path);
        }
    }

    private static void DropCachedAssetsOf(string bundlePath)
    {
        if (Caches.Count == 0)
            return;
        // Removing while walking is allowed for this map and keeps the release free of copies.
        foreach (var (assetPath, _) in Caches)
        {
            if (AssetInfos.TryGetValue(assetPath, out var info) && info.type == AssetInfo.Type.AssetInBundle
                && string.Equals(info.assetFilePath, bundlePath, StringComparison.Ordinal))
                Caches.Remove(assetPath);
        }
    }

    private static void OnUpdate(LifecycleAdaptor adaptor) => Update();

    /// <summary>The end of the application: the caches go, and the queues are neither served nor reported any more.</summary>
    private static void OnDestroy(LifecycleAdaptor adaptor)
    {
        s_shutDown = true;
        ClearCache(ClearFlag.All);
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
