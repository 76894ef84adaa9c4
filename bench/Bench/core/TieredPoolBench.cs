/*
 * Compares pooled and new containers in three categories: list, queue and dictionary. Setup
 * allocates and disposes one container of each pooled kind, so that first-use work falls outside
 * the measurement. Each benchmark then obtains a container, stores one element and returns it, the
 * pooled ones calling Dispose before they return.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tessel.R9.Framework;

namespace Bench.core;

/// <summary>Taking a container from its tier and giving it back, against building a new one.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class TieredPoolBench
{
    /// <summary>
    /// Shared by Setup and the benchmarks, so warm-up and measurement ask the pools for the same
    /// size.
    /// </summary>
    private const int Capacity = 100;

    [GlobalSetup]
    public void Setup()
    {
        CapacitiblePool<CapList<int>>.Alloc(Capacity).Dispose();
        CapacitiblePool<CapQueue<int>>.Alloc(Capacity).Dispose();
        CapacitiblePool<CapDictionary<int, int>>.Alloc(Capacity).Dispose();
    }

    /// <summary>
    /// Grouping by category lets each container kind have its own baseline.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("List")]
    public List<int> NewList()
    {
        var list = new List<int>(Capacity) { 1 };
        return list;
    }

    [Benchmark, BenchmarkCategory("List")]
    public CapList<int> PooledList()
    {
        var list = CapacitiblePool<CapList<int>>.Alloc(Capacity);
        list.Add(1);
        list.Dispose();
        // Dispose has already ended this use; the reference is returned only for BenchmarkDotNet
        // to consume.
        return list;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Queue")]
    public Queue<int> NewQueue()
    {
        var queue = new Queue<int>(Capacity);
        queue.Enqueue(1);
        return queue;
    }

    [Benchmark, BenchmarkCategory("Queue")]
    public CapQueue<int> PooledQueue()
    {
        var queue = CapacitiblePool<CapQueue<int>>.Alloc(Capacity);
        queue.Enqueue(1);
        queue.Dispose();
        return queue;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Dictionary")]
    public Dictionary<int, int> NewDictionary()
    {
        var dict = new Dictionary<int, int>(Capacity) { [1] = 1 };
        return dict;
    }

    [Benchmark, BenchmarkCategory("Dictionary")]
    public CapDictionary<int, int> PooledDictionary()
    {
        var dict = CapacitiblePool<CapDictionary<int, int>>.Alloc(Capacity);
        dict[1] = 1;
        dict.Dispose();
        return dict;
    }
}
