namespace Engine;

/// <summary>
/// Reusable lists for walks over the hierarchy. A walk can start another walk from inside a callback
/// (a callback that activates another object), so each walk rents its own list instead of sharing one.
/// </summary>
internal static class Scratch<T>
{
    [ThreadStatic]
    private static Stack<List<T>>? s_pool;

    internal static List<T> Rent()
    {
        var pool = s_pool;
        return pool is { Count: > 0 } ? pool.Pop() : new List<T>();
    }

    internal static void Return(List<T> list)
    {
        list.Clear();
        (s_pool ??= new Stack<List<T>>()).Push(list);
    }
}
