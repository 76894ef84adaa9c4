namespace Tessel.R9.Framework;

/// <summary>
/// A recycled walker over a dictionary: it holds its own copy of the dictionary's enumerator and
/// comes from, and goes back to, the object pool of its exact type. Walk with <see cref="MoveNext"/>,
/// read <see cref="Key"/> and <see cref="Value"/> after each true result, then dispose it once.
/// </summary>
/// <remarks>
/// The walked dictionary must not gain entries during the walk: the next <see cref="MoveNext"/>
/// then fails with the dictionary's own invalid-operation error.
/// </remarks>
public sealed class DictionaryEmuratorClass<K, V> : IDisposable where K : notnull
{
    // Held by value and advanced in place; a read-only field would advance a copy.
    private Dictionary<K, V>.Enumerator _emurator;

    internal static DictionaryEmuratorClass<K, V> Alloc(Dictionary<K, V>.Enumerator e)
    {
        var walker = ObjectPool<DictionaryEmuratorClass<K, V>>.Alloc();
        walker._emurator = e;
        return walker;
    }

    public bool MoveNext() => _emurator.MoveNext();

    /// <summary>The current key; the default before the first entry and after the last.</summary>
    public K Key => _emurator.Current.Key;

    /// <summary>The current value; the default before the first entry and after the last.</summary>
    public V Value => _emurator.Current.Value;

    public void Dispose()
    {
        _emurator.Dispose();
        ObjectPool<DictionaryEmuratorClass<K, V>>.Free(this);
    }
}
