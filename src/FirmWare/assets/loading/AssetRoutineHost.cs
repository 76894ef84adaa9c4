using System.Collections;
using Engine;

namespace Tessel.R9.FirmWare;

/// <summary>
/// Where the asset loaders run their routines (the shared routine host) and how they hand results
/// from other threads back to the main thread: a one-frame frame ticker, which fires in a later
/// timer pass on the main thread.
/// </summary>
internal static class AssetRoutineHost
{
    public static Routine Start(IEnumerator routine) => CoroutineManager.Instance.StartRoutine(routine);

    /// <summary>
    /// Sets the timer service up on the main thread before work that will post from another
    /// thread starts (its first use must be on the main thread).
    /// </summary>
    public static void Prepare() => _ = TimerMgr.RealtimeSinceStartup;

    /// <summary>Runs <paramref name="action"/> on the main thread in a frame after the current one. Callable from any thread.</summary>
    public static void PostNextFrame(Action action) => TimerMgr.StartFrameTick(1, _ => action());
}
