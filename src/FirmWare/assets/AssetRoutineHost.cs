using System.Collections;
using System.Collections.Concurrent;
using Engine;

namespace Tessel.R9.FirmWare;

/// <summary>
/// Where the asset loaders run their routines and hand results from other threads back to the main thread, one
/// frame later at the earliest. A small stand-in kept inside the asset layer: once the shared routine host and
/// timer service are in the build, <see cref="Start"/> becomes a start on the routine host and
/// <see cref="PostNextFrame"/> a one-frame frame ticker, and this type goes.
/// </summary>
internal sealed class AssetRoutineHost : SingletonBehaviour<AssetRoutineHost>
{
    private static readonly ConcurrentQueue<(int Frame, Action Action)> Pending = new();

    public static Routine Start(IEnumerator routine) => Instance.StartRoutine(routine);

    /// <summary>Runs <paramref name="action"/> on the main thread in a frame after the current one. Callable from any thread.</summary>
    public static void PostNextFrame(Action action)
    {
        Pending.Enqueue((Time.FrameCount, action));
        _ = Instance;
    }

    internal static void Reset() => Pending.Clear();

    protected override void Update()
    {
        var frame = Time.FrameCount;
        while (Pending.TryPeek(out var item) && item.Frame < frame)
        {
            Pending.TryDequeue(out _);
            try
            {
                item.Action();
            }
            catch (Exception e)
            {
                ULogger.Error(0, e);
            }
        }
    }
}
