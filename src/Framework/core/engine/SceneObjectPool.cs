using Engine;
using Engine.Assets;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// Ready-made instances of scene-object templates (views, effects, projectiles), one pool per template path, so
/// game logic takes an instance and gives it back instead of creating and destroying objects. Idle instances wait
/// under the pool's node below an inactive anchor, which hides them; an instance shows once its user moves it out.
/// Main thread only.
/// </summary>
public static partial class SceneObjectPool
{
    public const string PoolRootName = "#SceneObjectPool";

    private static SceneObject? s_poolRoot;

    /// <summary>Template path to pool id.</summary>
    public static DoubleMap<string, int> Path2ID { get; private set; } = new();

    /// <summary>Pool id to pool.</summary>
    public static DoubleMap<int, Pool> ID2Pool { get; private set; } = new();

    /// <summary>The node of all pools, below the UI's inactive parking anchor.</summary>
    public static SceneObject PoolRoot
    {
        get
        {
            if (!EngineObject.IsAlive(s_poolRoot))
            {
                s_poolRoot = new SceneObject(PoolRootName);
                if (UINode.PoolRoot is { } anchor)
                    s_poolRoot.Transform.Attach(anchor);
            }
            return s_poolRoot!;
        }
    }

    /// <summary>
    /// Loads the template at <paramref name="assetPath"/> (kept resident) and makes its pool; <paramref name="callback"/>
    /// gets the loader's code, 0 once the pool exists. A path that has a pool already keeps it and reports 0 at once,
    /// since a second pool would leave the first one's instances behind unreachable.
    /// </summary>
    public static void InitPool(string assetPath, int size, AssetFrom assetFrom, LoaderMgr.Priority priority, LoaderMgr.Channel channel, SceneObjectPoolInflationType inflationType, Action<int>? callback)
    {
        if (PoolIsInit(assetPath))
        {
            callback?.Invoke((int)LocalCode.SUCCESS);
            return;
        }

        LoaderMgr.LoadAsync(assetPath, assetFrom, priority, true, (code, asset) =>
        {
            if (code == (int)LocalCode.SUCCESS)
            {
                var template = TemplateObject(asset);
                if (template is null)
                {
                    ULogger.Error(0, "SceneObjectPool: {0} is not a scene-object template", assetPath);
                    LoaderMgr.ReleaseAsset(assetPath);
                    code = (int)LocalCode.ASSET_FAULT;
                }
                else if (!PoolIsInit(assetPath))
                {
                    var pool = new Pool(template, size, inflationType) { MadeTemplate = asset is ObjectTemplate };
                    var id = IdOf(template.Name);
                    Path2ID[assetPath] = id;
                    ID2Pool[id] = pool;
                }
                else
                {
                    // Another request made the pool first: this load's reference is not needed.
                    LoaderMgr.ReleaseAsset(assetPath);
                }
            }
            callback?.Invoke(code);
        }, null, float.MaxValue, channel);
    }

    /// <summary>Makes the pools of several paths with shared settings, the loads started on successive frames; one code for all.</summary>
    public static void InitPool(string[] assetPaths, int size, AssetFrom assetFrom, LoaderMgr.Priority priority, LoaderMgr.Channel channel, SceneObjectPoolInflationType inflationType, Action<int>? callback)
    {
        ArgumentNullException.ThrowIfNull(assetPaths);
        var tasks = CapacitiblePool<CapList<Action<Action<int>>>>.Alloc(assetPaths.Length);
        foreach (var path in assetPaths)
            tasks.Add(done => InitPool(path, size, assetFrom, priority, channel, inflationType, done));
        AsyncHelper.Parallel(tasks, code =>
        {
            tasks.Dispose();
            callback?.Invoke(code);
        }, forceAsync: true);
    }

    public static bool PoolIsInit(string assetPath) => Path2ID.ContainsKey(assetPath);

    /// <summary>An instance of the path's template, still under the pool's node (hidden): the caller moves it where it is needed. None (logged) without a pool.</summary>
    public static SceneObject? Allocate(string assetPath)
    {
        if (!TryGetPool(assetPath, out var pool))
        {
            ULogger.Error(0, "pool is not Initial for assetPath {0}", assetPath);
            return null;
        }
        return pool.Allocate().SceneObject;
    }

    /// <summary>
    /// Gives an instance back to its pool. An object that is not from a pool, or whose pool was freed, is logged and
    /// destroyed; an instance given back a second time is refused with a log line, since it would otherwise be
    /// handed out twice.
    /// </summary>
    public static void Recycle(SceneObject sceneObject)
    {
        var poolObject = EngineObject.IsAlive(sceneObject) ? sceneObject.GetComponent<PoolObject>() : null;
        if (EngineObject.IsAlive(poolObject) && ID2Pool.TryGetValue(poolObject!.poolId, out var pool))
        {
            if (poolObject.isPooled)
            {
                ULogger.Error(0, "SceneObjectPool: {0} is back in its pool already; the second give-back is ignored", sceneObject.Name);
                return;
            }
            pool.Recycle(poolObject);
            return;
        }

        ULogger.Error(0, "{0} is not an instance from the scene-object pool, please check it", sceneObject?.Name ?? "(none)");
        EngineObject.Destroy(sceneObject);
    }

    /// <summary>Destroys the path's pool with its idle instances and releases the template; instances in use stay.</summary>
    public static void Free(string assetPath)
    {
        if (!Path2ID.TryGetValue(assetPath, out var id) || !ID2Pool.TryGetValue(id, out var pool))
            return;
        pool.Free();
        Path2ID.RemoveByKey(assetPath);
        ID2Pool.RemoveByKey(id);
        LoaderMgr.ReleaseAsset(assetPath);
    }

    /// <summary>Logs one line per pool: its id, its instances and those in use.</summary>
    public static void PrintPoolUsageStatistics()
    {
        var holder = CapacitiblePool<StringBuilderHolder>.Alloc(1024);
        var walker = ID2Pool.GetEnumer();
        try
        {
            while (walker.MoveNext())
            {
                var pool = walker.Value;
                holder.builder.Append("Pool: ").Append(walker.Key).Append("  ")
                    .Append("TotalObjects: ").Append(pool.TotalObjects).Append("  ")
                    .Append("ObjectsInUse: ").Append(pool.ObjectsInUse).Append("   ")
                    .Append('\n');
            }
            ULogger.Log(0, holder.ToString());
        }
        finally
        {
            walker.Dispose();
            holder.Dispose();
        }
    }

    /// <summary>The pool id of a template name: 32-bit FNV-1a over its UTF-16 code units, the same in every run.</summary>
    public static int IdOf(string templateName)
    {
        var hash = 2166136261u;
        foreach (var c in templateName)
        {
            hash = (hash ^ (byte)c) * 16777619u;
            hash = (hash ^ (byte)(c >> 8)) * 16777619u;
        }
        return unchecked((int)hash);
    }

    internal static void Reset()
    {
        Path2ID = new DoubleMap<string, int>();
        ID2Pool = new DoubleMap<int, Pool>();
        s_poolRoot = null;
    }

    private static bool TryGetPool(string assetPath, out Pool pool)
    {
        pool = null!;
        return Path2ID.TryGetValue(assetPath, out var id) && ID2Pool.TryGetValue(id, out pool);
    }

    // Templates are stored as object descriptions; one hidden copy under the pool root stands for the template.
    private static SceneObject? TemplateObject(EngineObject? asset)
    {
        switch (asset)
        {
            case SceneObject so when EngineObject.IsAlive(so):
                return so;
            case ObjectTemplate template when EngineObject.IsAlive(template):
                var made = template.Instantiate(PoolRoot.Transform);
                made.Name = template.Name;
                return made;
            default:
                return null;
        }
    }
}
