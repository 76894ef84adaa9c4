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

    private static readonly FreeList<T> FreeCache = new(InitialReserve);
    private static readonly string TypeName = PoolTypeName.Of(typeof(T));

    // None means nothing is created in advance and the free list has no upper bound.
    private static PoolParam? s_allocParam;

    static ObjectPool() => FrameworkState.Register(ResetForTests);
    private static bool s_threaded;

    /// <summary>
    /// Sets thread-safe mode and, when <paramref name="param"/> is given, the parameters; tops the
    /// free list up to their <see cref="PoolParam.preAlloc"/>. Without parameters the earlier ones stay.
    /// </summary>
    public static void Init(PoolParam? param, bool threadSafe)
    {
        s_threaded = threadSafe;
        if (param is null)
            return;
        s_allocParam = param;
        var want = param.preAlloc;
        if (FreeCache.Count >= want)
            return;
        FreeCache.Reserve(want);
        while (FreeCache.Count < want)
            FreeCache.TryPush(new T());
    }

    /// <summary>The object given back last, or a new one.</summary>
    public static T Alloc()
    {
        if (FreeCache.Count > 0)
        {
            if (!s_threaded)
            {
                if (FreeCache.TryPop(out var item))
                    return item;
            }
            else
            {
                lock (FreeCache.Gate)
                {
                    if (FreeCache.TryPop(out var item))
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
        if (s_threaded)
        {
            lock (FreeCache.Gate)
                twice = !GiveBack(obj);
        }
        else
        {
            twice = !GiveBack(obj);
        }
        if (twice)
            ULogger.Error(0, "{0} given back twice to its pool; the second give-back is refused", TypeName);
    }

    /// <summary>Forgets every free object; the parameters and the mode stay.</summary>
    public static void ClearCache() => FreeCache.Clear();

    /// <summary>Logs the pool's type and its number of free objects.</summary>
    internal static void PrintPool() => ULogger.Log(0, "{0} cache[{1}]", TypeName, FreeCache.Count);

    internal static int FreeCount => FreeCache.Count;

    /// <summary>Back to a never-initialised pool (tests start from a fresh pool).</summary>
    internal static void ResetForTests()
    {
        FreeCache.Clear();
        s_allocParam = null;
        s_threaded = false;
    }

    // False when the object is already free; a dropped object counts as taken back.
    private static bool GiveBack(T obj)
    {
        var param = s_allocParam;
        if (param is null || FreeCache.Count < param.hightWaterLine)
            return FreeCache.TryPush(obj);
        return !FreeCache.Contains(obj);
    }
}
