using System.Collections.Concurrent;

namespace Tessel.R9.Framework;

/// <summary>
/// A thread-safe dictionary from a key to two values, stored as a pair (value1 as its
/// <c>Key</c>, value2 as its <c>Value</c>). Everything the concurrent dictionary offers stays
/// available; every single operation is atomic and enumeration never fails on concurrent changes.
/// </summary>
public class Map<K, V1, V2> : ConcurrentDictionary<K, KeyValuePair<V1, V2>> where K : notnull
{
    public Map()
    {
    }

    /// <summary>
    /// A copy of <paramref name="map"/>'s entries in its order. The source may be changed by other
    /// threads meanwhile: the copy holds what the walk met, not a consistent snapshot.
    /// </summary>
    public Map(Map<K, V1, V2> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        foreach (var entry in map)
            TryAdd(entry.Key, entry.Value);
    }

    /// <summary>Stores the two values when <paramref name="key"/> is absent (true); false and no change when it is present.</summary>
    public bool TryAdd(K key, V1 value1, V2 value2) => TryAdd(key, new KeyValuePair<V1, V2>(value1, value2));

    /// <summary>The same as <see cref="TryAdd(K, V1, V2)"/>: insert-if-absent in one atomic step, never failing on a present key.</summary>
    public bool Add(K key, V1 value1, V2 value2) => TryAdd(key, new KeyValuePair<V1, V2>(value1, value2));
}
