namespace Tessel.R9.Framework;

/// <summary>The two ways a visibility pass is run.</summary>
public static class FOWPassScheduler
{
    /// <summary>On the system thread pool (the default).</summary>
    public static readonly IFOWPassScheduler ThreadPool = new PoolScheduler();

    /// <summary>At once, on the calling thread.</summary>
    public static readonly IFOWPassScheduler Inline = new InlineScheduler();

    private sealed class PoolScheduler : IFOWPassScheduler
    {
        public void Queue(WaitCallback pass, object? state)
        {
            // A pass state is its own work item; one queued twice before it ran takes the wrapped way the second time.
            if (state is FOWPassState work && work.TryBind(pass))
                System.Threading.ThreadPool.UnsafeQueueUserWorkItem(work, preferLocal: false);
            else
                System.Threading.ThreadPool.UnsafeQueueUserWorkItem(pass, state);
        }
    }

    private sealed class InlineScheduler : IFOWPassScheduler
    {
        public void Queue(WaitCallback pass, object? state) => pass(state);
    }
}
