using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// One free list per type for records and controllers created and discarded at a high rate.
/// The pool knows nothing about its objects: it neither clears nor resets them; a pooled type
/// clears its own fields before it gives itself back, or overwrites them after it is taken.
/// </summary>
/// <remarks>
/// By default the pool takes no lock and belongs to one thread at a time. After
/// <see cref="Init"/> with thread safety on, taking and giving back lock the free list.
/// <see cref="Init"/>, <see cref="ClearCache"/> and <see cref="PrintPool"/> never lock: they
/// belong to start-up or to diagnostics.
/// </remarks>
internal static class ObjectPool<T> where T : class, new()
{
    private const int InitialReserve = 64;

    private static readonly FreeList<T> freeCache = new(InitialReserve);
    private static readonly string typeName = PoolTypeName.Of(typeof(T));

    // None means nothing is created in advance and the free list has no upper bound.
    private static PoolParam? allocParam;

    static ObjectPool() => FrameworkState.Register(ResetForTests);
    private static bool threaded;

    /// <summary>
    /// Sets thread-safe mode and, when <paramref name="param"/> is given, the parameters; tops the
    /// free list up to their <see cref="PoolParam.preAlloc"/>. Without parameters the earlier ones stay.
    /// </summary>
    public static void Init(PoolParam? param, bool threadSafe)
    {
        threaded = threadSafe;
        if (param is null)
            return;
        allocParam = param;
        var want = param.preAlloc;
        if (freeCache.Count >= want)
            return;
        freeCache.Reserve(want);
        while (freeCache.Count < want)
            freeCache.TryPush(new T());
    }

    /// <summary>The object given back last, or a new one.</summary>
    public static T Alloc()
    {
        if (freeCache.Count > 0)
        {
            if (!threaded)
            {
                if (freeCache.TryPop(out var item))
                    return item;
            }
            else
            {
                lock (freeCache.Gate)
                {
                    if (freeCache.TryPop(out var item))
                        return item;
                }
            }
        }
        return new T();
    }

    /// <summary>
    /// Gives an object back as it is; none is ignored, and with parameters set the object is
    /// dropped when the list already holds their high-water line.
    /// </summary>
    /// <remarks>
    /// An object that is already free is refused and reported: kept twice, it would later be
    /// handed to two owners. In thread-safe mode that test and the high-water test are made under
    /// the lock, so the list also never ends above its line.
    /// </remarks>
    public static void Free(T? obj)
    {
        if (obj is null)
            return;
        bool twice;
        if (threaded)
        {
            lock (freeCache.Gate)
                twice = !GiveBack(obj);
        }
        else
        {
            twice = !GiveBack(obj);
        }
        if (twice)
            ULogger.Error(0, "{0} given back twice to its pool; the second give-back is refused", typeName);
    }

    /// <summary>Forgets every free object; the parameters and the mode stay.</summary>
    public static void ClearCache() => freeCache.Clear();

    /// <summary>Logs the pool's type and its number of free objects.</summary>
    internal static void PrintPool() => ULogger.Log(0, "{0} cache[{1}]", typeName, freeCache.Count);

    internal static int FreeCount => freeCache.Count;

    /// <summary>Back to a never-initialised pool (tests start from a fresh pool).</summary>
    internal static void ResetForTests()
    {
        freeCache.Clear();
        allocParam = null;
        threaded = false;
    }

    // False when the object is already free; a dropped object counts as taken back.
    private static bool GiveBack(T obj)
    {
        var param = allocParam;
        if (param is null || freeCache.Count < param.hightWaterLine)
            return freeCache.TryPush(obj);
        return !freeCache.Contains(obj);
    }
}
