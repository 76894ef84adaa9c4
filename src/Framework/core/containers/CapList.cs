namespace Tessel.R9.Framework;

/// <summary>
/// A list from the capacity-tiered pool. Take it with <c>CapacitiblePool&lt;CapList&lt;T&gt;&gt;.Alloc</c>
/// and dispose it when done; it goes back emptied and keeps the room it grew to.
/// </summary>
public class CapList<T> : List<T>, ICapacitible, IDisposable
{
    internal CapList(int capacity)
        : base(CapacitiblePool.RealCapacity(capacity, out var level))
    {
        capacityLevel = level;
    }

    public int capacityLevel { get; }

    public void Dispose() => CapacitiblePool<CapList<T>>.Free(this);
}
