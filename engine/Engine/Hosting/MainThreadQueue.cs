using Engine.Diagnostics;

namespace Engine.Hosting;

/// <summary>
/// Hands work finished on other threads (web request completions, messages of the native side) to the main
/// thread: posted actions run at the start of the next frame, in the order they were posted, as a
/// <see cref="FramePhase.BeginFrame"/> handler of the loop that drives the world. Work is thus seen on the main
/// thread only between the frame's time step and its Update pass, never in the middle of a frame.
/// </summary>
internal static class MainThreadQueue
{
    private static readonly object Gate = new();
    private static List<Action> s_pending = new(16);
    private static List<Action> s_running = new(16);
    private static FrameLoop? s_attached;

    /// <summary>
    /// Makes sure the loop that drives the world drains the queue. Main thread only (it adds a phase handler);
    /// called by whoever is about to start work that will post back. Work posted for an earlier world is dropped when a new loop takes over.
    /// </summary>
    internal static void EnsureAttached()
    {
        var loop = World.Loop;
        if (loop is null || ReferenceEquals(loop, s_attached))
            return;
        lock (Gate)
        {
            s_pending.Clear();
            s_attached = loop;
        }

        loop.AddPhaseHandler(FramePhase.BeginFrame, Drain);
    }

    /// <summary>
    /// Queues <paramref name="action"/> for the start of the next frame; any thread. False when no running loop
    /// drains the queue (no host, or its loop has shut down): the caller then runs the work itself.
    /// </summary>
    internal static bool Post(Action action)
    {
        lock (Gate)
        {
            var loop = s_attached;
            if (loop is null || loop.IsShutDown || !ReferenceEquals(loop, World.Loop))
                return false;
            s_pending.Add(action);
            return true;
        }
    }

    private static void Drain()
    {
        List<Action> batch;
        lock (Gate)
        {
            if (s_pending.Count == 0)
                return;
            batch = s_pending;
            s_pending = s_running;
            s_running = batch;
        }

        // Work posted while this batch runs waits for the next frame, so a drain always ends.
        for (var i = 0; i < batch.Count; i++)
        {
            try
            {
                batch[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        batch.Clear();
    }
}
