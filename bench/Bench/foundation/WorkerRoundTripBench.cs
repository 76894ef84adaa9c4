using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Tessel.R9.FirmWare;

namespace Bench.foundation;

/// <summary>
/// From <see cref="WorkerThread.Work"/> to its completion callback, with engine frames run back to back on the main
/// thread, against calling the task and the callback directly. The frames each round trip took are printed at the
/// end of the run (in the benchmark's log): the result comes back in the first frame after the task finished, so the
/// count measures how long the worker takes to wake, in frames of a few microseconds.
/// </summary>
[MemoryDiagnoser]
public class WorkerRoundTripBench
{
    /// <summary>Round trips by the frames they took (the last slot holds everything longer), kept without allocating.</summary>
    private readonly long[] _byFrames = new long[4096];
    private HeadlessHost _host = null!;
    private WorkerThread _worker = null!;
    private Func<int> _task = null!;
    private Action<int> _onFinish = null!;
    private bool _done;
    private int _sum;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        TimerMgr.Reset();
        _worker = new WorkerThread(900, 8, ThreadPriority.Lowest);
        _task = static () => 1;
        _onFinish = code =>
        {
            _sum += code;
            _done = true;
        };
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _worker.Stop();
        var total = _byFrames.Sum();
        if (total == 0)
            return;
        long seen = 0, weighted = 0;
        int? min = null, median = null, p99 = null;
        var max = 0;
        for (var frames = 0; frames < _byFrames.Length; frames++)
        {
            var n = _byFrames[frames];
            if (n == 0)
                continue;
            min ??= frames;
            max = frames;
            weighted += n * frames;
            seen += n;
            if (median is null && seen * 2 >= total)
                median = frames;
            if (p99 is null && seen * 100 >= total * 99)
                p99 = frames;
        }

        Console.WriteLine(
            $"// Work to completion: {total} round trips, frames min {min}, median {median}, "
            + $"mean {(double)weighted / total:F2}, 99th percentile {p99}, max {max}");
    }

    [Benchmark(Baseline = true)]
    public void DirectCall() => _onFinish(_task());

    [Benchmark]
    public int WorkToCompletion()
    {
        _done = false;
        _worker.Work(_task, _onFinish);
        var frames = 0;
        while (!_done)
        {
            _host.Step();
            frames++;
        }

        _byFrames[Math.Min(frames, _byFrames.Length - 1)]++;
        return frames;
    }
}
