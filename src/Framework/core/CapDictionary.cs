namespace Tessel.R9.Framework;

/// <summary>
/// A hash dictionary from the capacity-tiered pool; disposing it gives it back emptied. The
/// framework also builds a few long-lived ones directly; they too go to the pool when disposed.
/// </summary>
public class CapDictionary<TKey, TValue> : Dictionary<TKey, TValue>, ICapacitible, IDisposable
    where TKey : notnull
{
    internal CapDictionary(int capacity)
        : base(CapacitiblePool.RealCapacity(capacity, out var level))
    {
        capacityLevel = level;
    }

    protected internal CapDictionary(int capacity, IEqualityComparer<TKey>? comparer)
        : base(CapacitiblePool.RealCapacity(capacity, out var level), comparer)
    {
        capacityLevel = level;
    }

    public int capacityLevel { get; }

    public void Dispose() => CapacitiblePool<CapDictionary<TKey, TValue>>.Free(this);
}
