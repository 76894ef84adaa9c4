using System.Collections;

namespace Tessel.R9.Framework;

/// <summary>
/// A dictionary read in both directions: from a key to its value and from a value back to its
/// key. Each key has one value and each value one key; neither may be null.
/// </summary>
/// <remarks>
/// Both directions are always changed by the same steps in the same order (a pair is added to
/// both or removed from both), so their entries sit in the same places: the i-th element of
/// <see cref="Keys"/> belongs to the i-th element of <see cref="Values"/>, which callers rely on.
/// Every change checks its input first and either completes or changes nothing, so the two
/// directions never disagree.
/// When TK and TV are the same type the indexer by value and the value-predicate
/// <c>ContainsKey</c> cannot be told from their key twins; such a map reads the value direction
/// through <see cref="TryGetKey"/>, <see cref="ContainsValue"/> and <see cref="FindValue"/>.
/// </remarks>
public class DoubleMap<TK, TV> : IEnumerable<KeyValuePair<TK, TV>>
    where TK : notnull
    where TV : notnull
{
    private readonly Dictionary<TK, TV> _kv;
    private readonly Dictionary<TV, TK> _vk;

    public DoubleMap()
    {
        _kv = new Dictionary<TK, TV>();
        _vk = new Dictionary<TV, TK>();
    }

    public DoubleMap(int capacity)
    {
        _kv = new Dictionary<TK, TV>(capacity);
        _vk = new Dictionary<TV, TK>(capacity);
    }

    /// <summary>Adds every pair of <paramref name="dict"/> in its order; stops with the error of <see cref="Add"/> at a repeated value.</summary>
    public DoubleMap(Dictionary<TK, TV> dict)
        : this()
    {
        ArgumentNullException.ThrowIfNull(dict);
        foreach (var pair in dict)
            Add(pair.Key, pair.Value);
    }

    /// <summary>A new list of the keys, in the map's order.</summary>
    public List<TK> Keys => new(_kv.Keys);

    /// <summary>A new list of the values, in the map's order.</summary>
    public List<TV> Values => new(_vk.Keys);

    public int Count => _kv.Count;

    /// <summary>The value of <paramref name="key"/>; a missing key is a key-not-found error. Setting it replaces the key's pair.</summary>
    public TV this[TK key]
    {
        get => _kv[key];
        set => Put(key, value);
    }

    /// <summary>The key of <paramref name="val"/>; a missing value is a key-not-found error. Setting it makes <paramref name="value"/> the value's key.</summary>
    public TK this[TV val]
    {
        get => _vk[val];
        set => Put(value, val);
    }

    public bool TryGetValue(TK key, out TV result) => _kv.TryGetValue(key, out result!);

    public bool TryGetKey(TV value, out TK key) => _vk.TryGetValue(value, out key!);

    public bool ContainsKey(TK key) => _kv.ContainsKey(key);

    public bool ContainsValue(TV value) => _vk.ContainsKey(value);

    /// <summary>Whether some key satisfies <paramref name="predicate"/>.</summary>
    public bool ContainsKey(Predicate<TK> predicate) => FindIn(_kv.Keys, predicate, out _);

    /// <summary>Whether some value satisfies <paramref name="predicate"/>.</summary>
    public bool ContainsKey(Predicate<TV> predicate) => FindIn(_vk.Keys, predicate, out _);

    /// <summary>Whether the key and the value are both present; they need not belong to each other.</summary>
    public bool Contains(TK key, TV value) => _kv.ContainsKey(key) && _vk.ContainsKey(value);

    /// <summary>The first key that satisfies <paramref name="predicate"/>, else the default key.</summary>
    public TK? FindKey(Predicate<TK> predicate)
    {
        FindIn(_kv.Keys, predicate, out var found);
        return found;
    }

    /// <summary>The first value that satisfies <paramref name="predicate"/>, else the default value.</summary>
    public TV? FindValue(Predicate<TV> predicate)
    {
        FindIn(_vk.Keys, predicate, out var found);
        return found;
    }

    /// <summary>A pooled walker over the pairs; the caller disposes it.</summary>
    public DictionaryEmuratorClass<TK, TV> GetEnumer() => _kv.GetEmuratorObject();

    public Dictionary<TK, TV>.Enumerator GetEnumerator() => _kv.GetEnumerator();

    IEnumerator<KeyValuePair<TK, TV>> IEnumerable<KeyValuePair<TK, TV>>.GetEnumerator() => _kv.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _kv.GetEnumerator();

    /// <summary>Adds the pair to both directions; a key or a value already present is an argument error, and nothing changes.</summary>
    public void Add(TK key, TV value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_kv.ContainsKey(key))
            throw new ArgumentException($"An item with the same key has already been added. Key: {key}", nameof(key));
        if (_vk.ContainsKey(value))
            throw new ArgumentException($"An item with the same value has already been added. Value: {value}", nameof(value));
        _kv.Add(key, value);
        _vk.Add(value, key);
    }

    /// <summary>Removes the key and its value from both directions; a missing key is a key-not-found error.</summary>
    public void RemoveByKey(TK key)
    {
        var value = _kv[key];
        _vk.Remove(value);
        _kv.Remove(key);
    }

    /// <summary>Removes the value and its key from both directions; a missing value is a key-not-found error.</summary>
    public void RemoveByValue(TV value)
    {
        var key = _vk[value];
        _kv.Remove(key);
        _vk.Remove(value);
    }

    public void Clear()
    {
        _kv.Clear();
        _vk.Clear();
    }

    // The pair (key, value) replaces whatever pair held the key and whatever pair held the value,
    // so no stale half of an old pair stays behind in either direction.
    private void Put(TK key, TV value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_kv.TryGetValue(key, out var oldValue))
        {
            _vk.Remove(oldValue);
            _kv.Remove(key);
        }
        if (_vk.TryGetValue(value, out var oldKey))
        {
            _kv.Remove(oldKey);
            _vk.Remove(value);
        }
        _kv.Add(key, value);
        _vk.Add(value, key);
    }

    // The search walks a pooled copy, so the predicate may change the map without disturbing it.
    private static bool FindIn<T>(ICollection<T> source, Predicate<T> predicate, out T? found)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        using var copy = CapacitiblePool<CapList<T>>.Alloc(source.Count);
        copy.AddRange(source);
        foreach (var item in copy)
        {
            if (predicate(item))
            {
                found = item;
                return true;
            }
        }
        found = default;
        return false;
    }
}
