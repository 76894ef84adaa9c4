namespace Tessel.R9.Framework;

/// <summary>
/// A hash dictionary from the capacity-tiered pool; disposing it gives it back emptied. The
/// framework also builds a few long-lived ones directly; they too go to the pool when disposed.
/// One built with a key comparer of its own, or of a derived type, is only emptied: the pool
/// hands its dictionaries to callers that expect the default comparer and this exact type.
/// </summary>
public class CapDictionary<TKey, TValue> : Dictionary<TKey, TValue>, ICapacitible, IDisposable, IKeptOutOfPool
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

    bool IKeptOutOfPool.KeptOutOfPool =>
        GetType() != typeof(CapDictionary<TKey, TValue>) || !ReferenceEquals(Comparer, EqualityComparer<TKey>.Default);

    public void Dispose() => CapacitiblePool<CapDictionary<TKey, TValue>>.Free(this);
}
