using System.Collections.Concurrent;

namespace Tessel.R9.Framework;

/// <summary>
/// A thread-safe dictionary from a key to three values, stored as the pair
/// (value1, (value2, value3)). Everything the concurrent dictionary offers stays available.
/// </summary>
public class Map<K, V1, V2, V3> : ConcurrentDictionary<K, KeyValuePair<V1, KeyValuePair<V2, V3>>> where K : notnull
{
    public Map()
    {
    }

    /// <summary>A copy of <paramref name="map"/>'s entries in its order, without a consistent snapshot.</summary>
    public Map(Map<K, V1, V2, V3> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        foreach (var entry in map)
            TryAdd(entry.Key, entry.Value);
    }

    /// <summary>Stores the three values when <paramref name="key"/> is absent (true); false and no change when it is present.</summary>
    public bool TryAdd(K key, V1 value1, V2 value2, V3 value3) => TryAdd(key, Pair(value1, value2, value3));

    /// <summary>The same as <see cref="TryAdd(K, V1, V2, V3)"/>.</summary>
    public bool Add(K key, V1 value1, V2 value2, V3 value3) => TryAdd(key, Pair(value1, value2, value3));

    private static KeyValuePair<V1, KeyValuePair<V2, V3>> Pair(V1 value1, V2 value2, V3 value3) =>
        new(value1, new KeyValuePair<V2, V3>(value2, value3));
}
