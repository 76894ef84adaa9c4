using System.Collections;

namespace Engine;

/// <summary>
/// Base of wait objects that are also enumerators: a subclass says how long to wait through
/// <see cref="KeepWaiting"/>. A routine that yields one is suspended like for any <see cref="IWaitObject"/>: the
/// scheduler reads <see cref="KeepWaiting"/> once per frame, from the frame after the yield, and never runs it as a
/// nested enumerator. Code that walks it as an enumerator instead advances while <see cref="KeepWaiting"/> is true.
/// </summary>
public abstract class CustomWait : IWaitObject, IEnumerator
{
    public abstract bool KeepWaiting { get; }

    public object? Current => null;

    public bool MoveNext() => KeepWaiting;

    public void Reset()
    {
    }
}
