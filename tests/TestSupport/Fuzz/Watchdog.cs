namespace Tessel.TestSupport.Fuzz;

/// <summary>
/// Runs calls one after another on a thread of its own and watches each: how long it took, what it allocated on
/// that thread, and the exception that escaped it. A call that does not end within the limit is reported as a hang
/// and the watchdog is spent (a thread cannot be stopped from outside), so the test fails instead of hanging.
/// </summary>
public sealed class Watchdog : IDisposable
{
    private readonly TimeSpan _limit;
    private readonly Thread _thread;
    private readonly SemaphoreSlim _work = new(0);
    private readonly SemaphoreSlim _done = new(0);
    private Func<object?>? _call;
    private Outcome _outcome;
    private volatile bool _stop;

    public Watchdog(TimeSpan limit)
    {
        _limit = limit;
        _thread = new Thread(Loop, 1 << 20) { IsBackground = true, Name = "fuzz watchdog" };
        _thread.Start();
    }

    /// <summary>What one call did: its result, the exception that escaped it, the bytes it allocated, whether it hung.</summary>
    public readonly record struct Outcome(object? Result, Exception? Escaped, long Allocated, TimeSpan Took, bool Hung);

    public bool Spent { get; private set; }

    public Outcome Run(Func<object?> call)
    {
        if (Spent)
            throw new InvalidOperationException("a call hung; the watchdog cannot run another");
        _call = call;
        _work.Release();
        if (_done.Wait(_limit))
            return _outcome;
        Spent = true;
        return new Outcome(null, null, 0, _limit, Hung: true);
    }

    private void Loop()
    {
        while (true)
        {
            _work.Wait();
            if (_stop)
                return;
            var call = _call!;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var before = GC.GetAllocatedBytesForCurrentThread();
            object? result = null;
            Exception? escaped = null;
            try
            {
                result = call();
            }
            catch (Exception e)
            {
                escaped = e;
            }

            _outcome = new Outcome(result, escaped, GC.GetAllocatedBytesForCurrentThread() - before, clock.Elapsed, false);
            _done.Release();
        }
    }

    public void Dispose()
    {
        if (Spent)
            return;
        _stop = true;
        _work.Release();
        _thread.Join();
    }
}
