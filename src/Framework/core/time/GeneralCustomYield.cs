using System.Collections;

namespace Tessel.R9.Framework;

/// <summary>
/// A wait object a routine can hand back to wait until code elsewhere releases it by setting
/// <see cref="IsKeepWait"/> to false; the routine resumes in the first frame after that.
/// </summary>
/// <remarks>
/// It follows the engine's custom wait objects: an enumerator whose every advance asks
/// <see cref="keepWaiting"/> and goes on while that is true.
/// </remarks>
public class GeneralCustomYield : IEnumerator
{
    public bool IsKeepWait { get; set; } = true;

    public bool keepWaiting => IsKeepWait;

    public object? Current => null;

    public bool MoveNext() => keepWaiting;

    public void Reset()
    {
    }
}
