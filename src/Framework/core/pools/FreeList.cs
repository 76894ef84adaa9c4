using System.Diagnostics.CodeAnalysis;

namespace Tessel.R9.Framework;

/// <summary>
/// The free objects of one pool (or of one tier of a pool), used as a stack: the object given back
/// last is handed out first. Beside the stack it keeps the same objects in a set by identity, so a
/// second give-back of an object that is already free is seen at once instead of putting the object
/// in the stack twice, which would later hand it to two owners.
/// </summary>
/// <remarks>
/// Nothing here locks; the owning pool takes <see cref="Gate"/> where it shares the list between
/// threads. <see cref="Count"/> alone may be read without the gate: it is the quick "anything
/// there?" look the pools make before they bother to lock, and its answer may be stale.
/// </remarks>
internal sealed class FreeList<T> where T : class
{
    private readonly List<T> _items;
    private readonly HashSet<T> _members;
    private int _count;

    public FreeList(int reserve)
    {
        _items = new List<T>(reserve);
        _members = new HashSet<T>(reserve, ReferenceEqualityComparer.Instance);
    }

    public Lock Gate { get; } = new();

    public int Count => Volatile.Read(ref _count);

    public bool Contains(T item) => _members.Contains(item);

    public bool TryPop([MaybeNullWhen(false)] out T item)
    {
        var last = _items.Count - 1;
        if (last < 0)
        {
            item = null;
            return false;
        }
        item = _items[last];
        _items.RemoveAt(last);
        _members.Remove(item);
        Volatile.Write(ref _count, last);
        return true;
    }

    /// <summary>Appends <paramref name="item"/>; false, and nothing changes, when it is already free.</summary>
    public bool TryPush(T item)
    {
        if (!_members.Add(item))
            return false;
        _items.Add(item);
        Volatile.Write(ref _count, _items.Count);
        return true;
    }

    public void Reserve(int count)
    {
        if (_items.Capacity < count)
            _items.Capacity = count;
        _members.EnsureCapacity(count);
    }

    public void Clear()
    {
        _items.Clear();
        _members.Clear();
        Volatile.Write(ref _count, 0);
    }
}
