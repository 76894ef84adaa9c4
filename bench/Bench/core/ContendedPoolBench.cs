using BenchmarkDotNet.Attributes;
using Tessel.R9.Framework;

namespace Bench.core;

/// <summary>
/// Eight threads taking and giving back at once: the tiered pool and a locked object pool,
/// against each thread building new containers. The threads live for the whole run and are
/// released by a barrier, so thread start-up is not measured.
/// </summary>
[MemoryDiagnoser]
public class ContendedPoolBench
{
    private const int Threads = 8;
    private const int OpsPerThread = 2000;

    private readonly object?[] _sinks = new object?[Threads * 16];
    private Barrier? _barrier;
    private Thread[]? _threads;
    private Action<int>? _work;
    private volatile bool _stop;

    [GlobalSetup(Target = nameof(NewList))]
    public void SetupNew() => Start(NewLists);

    [GlobalSetup(Target = nameof(TieredPool))]
    public void SetupTiered()
    {
        CapacitiblePool<CapList<int>>.SetPoolParam(1, new PoolParam(Threads, 256));
        Start(TieredLists);
    }

    [GlobalSetup(Target = nameof(LockedObjectPool))]
    public void SetupObjectPool()
    {
        ObjectPool<Record>.Init(new PoolParam(Threads, 256), true);
        Start(PooledRecords);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop = true;
        _barrier!.SignalAndWait();
        foreach (var thread in _threads!)
            thread.Join();
        _barrier.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Threads * OpsPerThread)]
    public void NewList() => RunOnce();

    [Benchmark(OperationsPerInvoke = Threads * OpsPerThread)]
    public void TieredPool() => RunOnce();

    [Benchmark(OperationsPerInvoke = Threads * OpsPerThread)]
    public void LockedObjectPool() => RunOnce();

    private void RunOnce()
    {
        _barrier!.SignalAndWait();
        _barrier.SignalAndWait();
    }

    private void Start(Action<int> work)
    {
        _work = work;
        _stop = false;
        _barrier = new Barrier(Threads + 1);
        _threads = new Thread[Threads];
        for (var t = 0; t < Threads; t++)
        {
            var id = t;
            _threads[t] = new Thread(() => Loop(id)) { IsBackground = true };
            _threads[t].Start();
        }
    }

    private void Loop(int id)
    {
        while (true)
        {
            _barrier!.SignalAndWait();
            if (_stop)
                return;
            _work!(id);
            _barrier.SignalAndWait();
        }
    }

    // Each thread writes to its own slot, 16 slots apart, so the threads do not share a cache line.
    private void NewLists(int id)
    {
        for (var i = 0; i < OpsPerThread; i++)
        {
            var list = new List<int>(32) { i };
            _sinks[id * 16] = list;
        }
    }

    private void TieredLists(int id)
    {
        for (var i = 0; i < OpsPerThread; i++)
        {
            var list = CapacitiblePool<CapList<int>>.Alloc(32);
            list.Add(i);
            _sinks[id * 16] = list;
            list.Dispose();
        }
    }

    private void PooledRecords(int id)
    {
        for (var i = 0; i < OpsPerThread; i++)
        {
            var record = ObjectPool<Record>.Alloc();
            record.Id = i;
            _sinks[id * 16] = record;
            ObjectPool<Record>.Free(record);
        }
    }

    public sealed class Record
    {
        public int Id;
    }
}
