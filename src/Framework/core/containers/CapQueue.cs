namespace Tessel.R9.Framework;

/// <summary>
/// A first-in first-out queue from the capacity-tiered pool; disposing it gives it back emptied.
/// </summary>
public class CapQueue<T> : Queue<T>, ICapacitible, IDisposable
{
    internal CapQueue(int capacity)
        : base(CapacitiblePool.RealCapacity(capacity, out var level))
    {
        capacityLevel = level;
    }

    public int capacityLevel { get; }

    void ICapacitible.Clear() => Clear();

    public void Dispose() => CapacitiblePool<CapQueue<T>>.Free(this);
}
