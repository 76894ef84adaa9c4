using System.Collections;
using Engine;
using Engine.Assets;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// Hands out visual effects by asset path: a stopped instance of the path from the free cache at once when there is
/// one, else a new instance of the template, loaded at most one per frame and only after a frame that stayed within
/// the frame budget. Main thread only.
/// </summary>
/// <remarks>
/// The budget is compared with the previous frame's own work (<see cref="Time.PreviousFrameWorkTime"/>), not with
/// the time between two frames: that also holds the wait for the display, which at 60 frames a second alone passes
/// the 15 ms budget and would keep every load waiting for ever.
/// </remarks>
public static class EffectManager
{
    /// <summary>A free list takes an instance while it holds at most this many, so six a path are kept.</summary>
    public const int cacheLimit = 5;

    /// <summary>Eligible frames between two load starts.</summary>
    public const int frameInterval = 1;

    private const float DefaultFrameTimeout = 0.015f;
    private const float NoTimeout = float.MaxValue;

    private static CapDictionary<int, CapList<Effect>>? s_freeCache;
    private static Queue<LoadEffectCache>? s_loadEffectCacheQueue;
    private static CapList<Effect>? s_activateEffects;
    private static int s_loadFrameIndex;

    // The root the last request touched; a load that ends after it was destroyed is cancelled, and no root is made
    // just to receive it.
    private static EffectRoot? s_root;

    public static CapDictionary<int, CapList<Effect>> FreeCache => s_freeCache ??= CapacitiblePool<CapDictionary<int, CapList<Effect>>>.Alloc(512);

    public static Queue<LoadEffectCache> LoadEffectCacheQueue => s_loadEffectCacheQueue ??= new Queue<LoadEffectCache>(24);

    public static CapList<Effect> ActivateEffects => s_activateEffects ??= CapacitiblePool<CapList<Effect>>.Alloc(64);

    /// <summary>
    /// The key of a path's free list: 32-bit FNV-1a over the path's UTF-16 code units, the same in every run and
    /// process (never the runtime's string hash, which changes per process), so the game logic can compute the keys
    /// it passes to <see cref="PreallocEffectCache"/>.
    /// </summary>
    public static int PathCode(string assetPath) => SceneObjectPool.IdOf(assetPath);

    /// <summary>
    /// Hands out an effect of <paramref name="assetPath"/>: within this call from the free cache, else after a
    /// queued load. The callback gets the effect, or none when the load failed.
    /// </summary>
    public static void CreateEffect(string assetPath, int layer, LoaderMgr.Priority priority, bool cache, bool autoFree, bool doFilter, bool autoStop, Action<Effect?>? onFinishCallback)
    {
        if (FromFreeList(assetPath, layer, cache, autoFree, doFilter, autoStop) is { } effect)
            onFinishCallback?.Invoke(effect);
        else
            Queue(assetPath, layer, priority, cache, autoFree, doFilter, autoStop, onFinishCallback);
    }

    /// <summary>
    /// As <see cref="CreateEffect(string, int, LoaderMgr.Priority, bool, bool, bool, bool, Action{Effect?})"/>, with
    /// a value handed to the callback: an effect from the free cache then costs no closure, which matters for effects
    /// played on every hit.
    /// </summary>
    public static void CreateEffect<TState>(string assetPath, int layer, LoaderMgr.Priority priority, bool cache, bool autoFree, bool doFilter, bool autoStop, TState state, Action<Effect?, TState> onFinishCallback)
    {
        ArgumentNullException.ThrowIfNull(onFinishCallback);
        if (FromFreeList(assetPath, layer, cache, autoFree, doFilter, autoStop) is { } effect)
            onFinishCallback(effect, state);
        else
            Queue(assetPath, layer, priority, cache, autoFree, doFilter, autoStop, Bind(state, onFinishCallback));
    }

    private static Action<Effect?> Bind<TState>(TState state, Action<Effect?, TState> onFinishCallback) => effect => onFinishCallback(effect, state);

    // The root made ready, then an idle instance of the path started with the request's switches; none when the free
    // list has none.
    private static Effect? FromFreeList(string assetPath, int layer, bool cache, bool autoFree, bool doFilter, bool autoStop)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        var root = EffectRoot.Instance;
        if (!root.inited)
            root.Init();
        s_root = root;
        if (TakeIdle(assetPath) is not { } effect)
            return null;
        effect.Cached = false;
        effect.Cache = cache;
        effect.AutoFree = autoFree;
        effect.DoFilter = doFilter;
        effect.AutoStop = autoStop;
        if (effect.SceneObject.Layer != layer)
            effect.SceneObject.SetLayerRecursive(layer, null);
        effect.Play();
        ActivateEffects.Add(effect);
        return effect;
    }

    private static void Queue(string assetPath, int layer, LoaderMgr.Priority priority, bool cache, bool autoFree, bool doFilter, bool autoStop, Action<Effect?>? onFinishCallback)
    {
        var request = ObjectPool<LoadEffectCache>.Alloc();
        request.assetPath = assetPath;
        request.layer = layer;
        request.priority = priority;
        request.cache = cache;
        request.autoFree = autoFree;
        request.doFilter = doFilter;
        request.autoStop = autoStop;
        request.onFinishCallback = onFinishCallback;
        LoadEffectCacheQueue.Enqueue(request);
    }

    /// <summary>The per-frame pass of the load queue: at most one load starts, and none after a slow frame.</summary>
    public static void Update()
    {
        if (s_loadEffectCacheQueue is not { Count: > 0 } queue)
            return;
        if (Time.PreviousFrameWorkTime >= FrameTimeout)
            return;
        s_loadFrameIndex++;
        if (s_loadFrameIndex < frameInterval)
            return;
        s_loadFrameIndex = 0;
        LoadEffect(queue.Dequeue());
    }

    /// <summary>Starts the load of one request; its callback runs when the load ends.</summary>
    public static void LoadEffect(LoadEffectCache param)
    {
        ArgumentNullException.ThrowIfNull(param);
        var from = LoadingSetting.Instance?.GetLoadEffect ?? AssetFrom.Resource;
        LoaderMgr.LoadAsync(param.assetPath, from, param.priority, true, (code, asset) => Loaded(param, code, asset), null, NoTimeout, LoaderMgr.Channel.Effect);
    }

    /// <summary>Frees every handed-out effect, spread over frames while frames are slow.</summary>
    public static void ClearActivateEffects() => CoroutineManager.StartNewCoroutine(ClearActivated(), null, "Normal");

    /// <summary>Drops every queued request without calling it back; loads already started end as usual.</summary>
    public static void ClearLoadQueue()
    {
        if (s_loadEffectCacheQueue is null)
            return;
        while (s_loadEffectCacheQueue.TryDequeue(out var request))
            request.Free();
    }

    /// <summary>Destroys every idle instance and empties the free cache.</summary>
    public static void PoolClear()
    {
        if (s_freeCache is null)
            return;
        foreach (var list in s_freeCache.Values)
        {
            foreach (var effect in list)
            {
                if (EngineObject.IsAlive(effect))
                    effect.SceneObject.Destory(0f);
            }
        }

        EmptyFreeCache();
    }

    /// <summary>Destroys the effect root with everything under it and empties the free cache; the next request makes a new root.</summary>
    public static void ClearAll()
    {
        var root = EffectRoot.Instance;
        root.SceneObject.Destory(0f);
        EmptyFreeCache();
    }

    /// <summary>Makes an empty free list of the given capacity for each path hash; a hash that has one already is an argument error.</summary>
    public static void PreallocEffectCache(Dictionary<int, int> toPrealloc)
    {
        ArgumentNullException.ThrowIfNull(toPrealloc);
        foreach (var (code, capacity) in toPrealloc)
            FreeCache.Add(code, CapacitiblePool<CapList<Effect>>.Alloc(capacity));
    }

    internal static void FreeEffect(Effect effect)
    {
        s_activateEffects?.Remove(effect);
        if (!effect.Cache)
        {
            effect.SceneObject.Destory(0f);
            return;
        }

        if (effect.Cached)
            return;
        if (effect.IsDestroyed || !EngineObject.IsAlive(effect.SceneObject))
        {
            ULogger.Error(0, "{0} is areadly free!", effect.Name);
            return;
        }

        effect.Cached = true;
        if (!FreeCache.TryGetValue(effect.pathCode, out var list))
            FreeCache[effect.pathCode] = list = CapacitiblePool<CapList<Effect>>.Alloc(128);
        // Instances destroyed while idle (with their scene) must not count towards the limit.
        list.RemoveAll(static e => !EngineObject.IsAlive(e));
        if (list.Count <= cacheLimit)
        {
            effect.Transform.Attach(EffectRoot.Instance.Transform, false, false);
            list.Add(effect);
            effect.Stop();
        }
        else
        {
            effect.SceneObject.Destory(0f);
        }
    }

    internal static void Reset()
    {
        s_freeCache = null;
        s_loadEffectCacheQueue = null;
        s_activateEffects = null;
        s_loadFrameIndex = 0;
        s_root = null;
        Effect.ResetCount();
        ObjectPool<LoadEffectCache>.ClearCache();
    }

    private static float FrameTimeout => DebugSetting.Instance?.frameTimeout ?? DefaultFrameTimeout;

    /// <summary>
    /// The last-freed idle instance of the path, or none. Dead instances at the end are dropped; an instance of
    /// another path whose hash is the same is never handed out for this one.
    /// </summary>
    private static Effect? TakeIdle(string assetPath)
    {
        if (s_freeCache is null || !s_freeCache.TryGetValue(PathCode(assetPath), out var list))
            return null;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var effect = list[i];
            if (!EngineObject.IsAlive(effect) || !EngineObject.IsAlive(effect.SceneObject))
            {
                list.RemoveAt(i);
                continue;
            }

            if (!string.Equals(effect.AssetPath, assetPath, StringComparison.Ordinal))
                continue;
            list.RemoveAt(i);
            return effect;
        }

        return null;
    }

    private static void Loaded(LoadEffectCache request, int code, EngineObject? asset)
    {
        Effect? effect = null;
        try
        {
            var root = s_root;
            if (!EngineObject.IsAlive(root) || !EngineObject.IsAlive(root!.SceneObject))
                code = (int)LocalCode.CANCELED;
            if (code != (int)LocalCode.SUCCESS)
            {
                if (code != (int)LocalCode.TIMEOUT)
                    ULogger.Error(0, "effect load error:{0}", code);
                return;
            }

            var clone = asset switch
            {
                ObjectTemplate template when EngineObject.IsAlive(template) => template.Instantiate(root!.Transform),
                SceneObject so when EngineObject.IsAlive(so) => EngineObject.Instantiate(so, root!.Transform),
                _ => null,
            };
            if (clone is null)
            {
                ULogger.Error(0, "effect load error:{0}", (int)LocalCode.ASSET_FAULT);
                return;
            }

            clone.Transform.Attach(root!.Transform, false);
            if (clone.Layer != request.layer)
                clone.SetLayerRecursive(request.layer, null);
            effect = clone.AddComponent<Effect>();
            effect.pathCode = PathCode(request.assetPath);
            effect.AssetPath = request.assetPath;
            effect.Cached = false;
            effect.Cache = request.cache;
            effect.AutoFree = request.autoFree;
            effect.AutoStop = request.autoStop;
            effect.DoFilter = request.doFilter;
            ActivateEffects.Add(effect);
        }
        finally
        {
            var callback = request.onFinishCallback;
            request.Free();
            callback?.Invoke(effect);
        }
    }

    private static IEnumerator ClearActivated()
    {
        if (Time.PreviousFrameWorkTime >= FrameTimeout)
            yield return null;
        while (s_activateEffects is { Count: > 0 } active)
        {
            active[0].Free();
            if (Time.PreviousFrameWorkTime >= FrameTimeout)
                yield return null;
        }
    }

    private static void EmptyFreeCache()
    {
        if (s_freeCache is null)
            return;
        foreach (var list in s_freeCache.Values)
            list.Dispose();
        s_freeCache.Clear();
    }
}
