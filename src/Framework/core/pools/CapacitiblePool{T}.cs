using System.Linq.Expressions;
using System.Reflection;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The process-wide pool of one container type, divided into the eight capacity tiers. Containers
/// are taken with <see cref="Alloc"/> and go back emptied through their Dispose or <see cref="Free"/>.
/// </summary>
/// <remarks>
/// <see cref="Alloc"/> and <see cref="Free"/> may be called from any thread. Each tier has its own
/// lock, held only while one container is taken off or put on its free list; no call holds two.
/// New containers are constructed outside the lock. <see cref="SetPoolParam"/> and
/// <see cref="AddPoolParam"/> lock nothing: they belong to start-up, before the pool is shared.
/// </remarks>
public static class CapacitiblePool<T> where T : class, ICapacitible
{
    private const int DefaultPreAlloc = 0;
    private const int DefaultHighWaterLine = 256;

    private static readonly FreeList<T>[] Pools;
    private static readonly PoolParam[] PoolParams;
    private static readonly Func<int, T> Create;
    private static readonly string TypeName = PoolTypeName.Of(typeof(T));

    // The static set-up runs exactly once per container type, also when two threads use the type
    // for the first time together.
    static CapacitiblePool()
    {
        Create = BuildConstructor();
        Pools = new FreeList<T>[CapacitiblePool.capacityCount];
        PoolParams = new PoolParam[CapacitiblePool.capacityCount];
        for (var i = 0; i < Pools.Length; i++)
            Pools[i] = new FreeList<T>(0);
        for (var i = 0; i < Pools.Length; i++)
            SetPoolParam(i, new PoolParam(DefaultPreAlloc, DefaultHighWaterLine));
        FrameworkState.Register(ResetForTests);
    }

    public static int capacityCount => CapacitiblePool.capacityCount;

    public static int getCapacity(int level) => CapacitiblePool.getCapacity(level);

    internal static int GetCapacityLevel(int capacity) => CapacitiblePool.GetCapacityLevel(capacity);

    /// <summary>
    /// An empty container of the tier of <paramref name="capacity"/>: the one given back last, or a
    /// new one built with the tier's capacity (a request beyond the largest tier then grows as it fills).
    /// </summary>
    public static T Alloc(int capacity)
    {
        var level = CapacitiblePool.GetCapacityLevel(capacity);
        var tier = Pools[level];
        if (tier.Count > 0)
        {
            lock (tier.Gate)
            {
                if (tier.TryPop(out var item))
                    return item;
            }
        }
        return Create(CapacitiblePool.getCapacity(level));
    }

    /// <summary>
    /// Gives a container back: emptied and kept in its tier, or dropped when the tier already holds
    /// its high-water line. A container with a negative tier is not taken back, and one that differs
    /// from what the pool hands out (a dictionary with its own comparer) is only emptied.
    /// </summary>
    /// <remarks>
    /// A container that is already free in its tier is refused, emptied again and reported: kept
    /// twice, it would later be handed to two callers at once. The test for it and the high-water
    /// test are made under the tier's lock, so a tier also never ends above its line.
    /// </remarks>
    public static void Free(T tofree)
    {
        ArgumentNullException.ThrowIfNull(tofree);
        var level = tofree.capacityLevel;
        if (level < 0)
            return;
        if (tofree is IKeptOutOfPool { KeptOutOfPool: true })
        {
            tofree.Clear();
            return;
        }

        var tier = Pools[level];
        bool twice;
        lock (tier.Gate)
        {
            if (tier.Count < PoolParams[level].hightWaterLine)
            {
                tofree.Clear();
                twice = !tier.TryPush(tofree);
            }
            else
            {
                twice = tier.Contains(tofree);
                if (twice)
                    tofree.Clear();
            }
        }
        if (twice)
            ULogger.Error(0, "{0} given back twice to its pool (tier {1}); the second give-back is refused", TypeName, level);
    }

    /// <summary>
    /// Replaces tier <paramref name="idx"/>'s parameters with <paramref name="param"/> itself and
    /// creates free containers up to its <see cref="PoolParam.preAlloc"/>. Nothing is ever removed:
    /// a lower line takes effect on later give-backs.
    /// </summary>
    public static void SetPoolParam(int idx, PoolParam param)
    {
        ArgumentNullException.ThrowIfNull(param);
        PoolParams[idx] = param;
        var tier = Pools[idx];
        var want = param.preAlloc;
        if (tier.Count >= want)
            return;
        tier.Reserve(want);
        var capacity = CapacitiblePool.getCapacity(idx);
        while (tier.Count < want)
            tier.TryPush(Create(capacity));
    }

    /// <summary>
    /// As <see cref="SetPoolParam"/>, after adding the tier's current <see cref="PoolParam.preAlloc"/>
    /// to <paramref name="param"/>'s (the caller's object is changed).
    /// </summary>
    public static void AddPoolParam(int idx, PoolParam param)
    {
        ArgumentNullException.ThrowIfNull(param);
        param.preAlloc += PoolParams[idx].preAlloc;
        SetPoolParam(idx, param);
    }

    /// <summary>Logs each tier's capacity and its number of free containers.</summary>
    internal static void PrintPool()
    {
        for (var i = 0; i < Pools.Length; i++)
            ULogger.Log(0, "{0} capacity [{1}] cache[{2}]", TypeName, CapacitiblePool.getCapacity(i), Pools[i].Count);
    }

    internal static int FreeCount(int level) => Pools[level].Count;

    internal static PoolParam GetPoolParam(int level) => PoolParams[level];

    /// <summary>Back to the state right after set-up (tests start from a fresh pool).</summary>
    internal static void ResetForTests()
    {
        for (var i = 0; i < Pools.Length; i++)
        {
            Pools[i].Clear();
            PoolParams[i] = new PoolParam(DefaultPreAlloc, DefaultHighWaterLine);
        }
    }

    // The pool builds containers through their capacity constructor, which the framework keeps to
    // itself (callers go through the pool); it is looked up once and compiled to a plain call.
    private static Func<int, T> BuildConstructor()
    {
        var ctor = typeof(T).GetConstructor(
            BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(int)]);
        if (ctor is null)
        {
            var message = TypeName + " has no constructor taking a capacity";
            return _ => throw new InvalidOperationException(message);
        }
        var capacity = Expression.Parameter(typeof(int), "capacity");
        return Expression.Lambda<Func<int, T>>(Expression.New(ctor, capacity), capacity).Compile();
    }
}
