using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Tessel.R9.FirmWare;

namespace Bench.foundation;

/// <summary>
/// A waterfall and a parallel chain of 1,000 tasks that report at once, against a plain loop over the same callbacks.
/// Without forceAsync the chains run inside the call (the parallel chain's final callback needs one more timer pass,
/// which is included); with forceAsync every step is a frame, and timer passes are run until the final callback.
/// Each started task costs one small done-callback object, so that a late done-call is recognised.
/// </summary>
[MemoryDiagnoser]
public class ChainBench
{
    private const int Count = 1_000;

    private readonly List<Action<Action<int>>> _tasks = new(Count);
    private Action<Action<int>>[] _source = [];
    private Action<int> _final = null!;
    private Action<int> _plainDone = null!;
    private HeadlessHost _host = null!;
    private bool _finished;
    private int _sum;

    [Params(false, true)]
    public bool ForceAsync { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        TimerMgr.Reset();
        AsyncHelper.ResetPools();
        _source = Enumerable.Range(0, Count).Select(_ => (Action<Action<int>>)(static done => done(0))).ToArray();
        _final = code =>
        {
            _sum += code;
            _finished = true;
        };
        _plainDone = code => _sum += code;
        _host.Step();
        // Warm the pools.
        Waterfall();
        Parallel();
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        Refill();
        for (var i = 0; i < _tasks.Count; i++)
        {
            var task = _tasks[i];
            _tasks[i] = null!;
            task(_plainDone);
        }

        _final(0);
    }

    [Benchmark]
    public void Waterfall()
    {
        Refill();
        _finished = false;
        AsyncHelper.Waterfall(_tasks, _final, ForceAsync);
        RunPassesUntilFinished();
    }

    [Benchmark]
    public void Parallel()
    {
        Refill();
        _finished = false;
        AsyncHelper.Parallel(_tasks, _final, ForceAsync);
        RunPassesUntilFinished();
    }

    private void Refill()
    {
        _tasks.Clear();
        _tasks.AddRange(_source);
    }

    private void RunPassesUntilFinished()
    {
        while (!_finished)
            TimerMgr.Pass();
        // Two more passes end and remove the last one-shot tickers, so that every run starts from an empty table.
        TimerMgr.Pass();
        TimerMgr.Pass();
    }
}
