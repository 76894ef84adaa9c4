namespace Tessel.R9.Framework;

/// <summary>
/// A recycled walker over a hash set, holding its own copy of the set's enumerator; it goes back
/// to the object pool of its exact type when disposed.
/// </summary>
public sealed class HashsetEmuratorClass<V> : IDisposable
{
    // Held by value and advanced in place; a read-only field would advance a copy.
    private HashSet<V>.Enumerator _emurator;

    internal static HashsetEmuratorClass<V> Alloc(HashSet<V>.Enumerator e)
    {
        var walker = ObjectPool<HashsetEmuratorClass<V>>.Alloc();
        walker._emurator = e;
        return walker;
    }

    public bool MoveNext() => _emurator.MoveNext();

    /// <summary>The current element; the default before the first element and after the last.</summary>
    public V Current => _emurator.Current;

    void IDisposable.Dispose()
    {
        _emurator.Dispose();
        ObjectPool<HashsetEmuratorClass<V>>.Free(this);
    }
}
