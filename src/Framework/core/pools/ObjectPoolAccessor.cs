namespace Tessel.R9.Framework;

/// <summary>
/// Gives classes outside the framework that derive from it the operations of the one object pool
/// of <typeparamref name="T"/>, whatever instance they are called on.
/// </summary>
public class ObjectPoolAccessor<T> where T : class, new()
{
    protected T _Alloc() => ObjectPool<T>.Alloc();

    protected void _Init(PoolParam? param, bool threadSafe) => ObjectPool<T>.Init(param, threadSafe);

    protected void _Free(T obj) => ObjectPool<T>.Free(obj);
}
