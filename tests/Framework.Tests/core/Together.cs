using System.Collections.Concurrent;

namespace Tessel.R9.Framework.Tests.core;

/// <summary>
/// Runs one body on several threads released at the same moment, and fails the test with
/// whatever any of them raised, or when one does not finish in time.
/// </summary>
internal static class Together
{
    private static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(60);

    public static void Run(int threads, Action<int> body)
    {
        var failures = new ConcurrentQueue<Exception>();
        using var start = new Barrier(threads);
        var workers = new Thread[threads];
        for (var t = 0; t < threads; t++)
        {
            var id = t;
            workers[t] = new Thread(() =>
            {
                start.SignalAndWait();
                try
                {
                    body(id);
                }
                catch (Exception e)
                {
                    failures.Enqueue(e);
                }
            }) { IsBackground = true };
            workers[t].Start();
        }
        foreach (var worker in workers)
            Assert.True(worker.Join(TimeOut), "a thread did not finish in time");
        Assert.Empty(failures);
    }
}
