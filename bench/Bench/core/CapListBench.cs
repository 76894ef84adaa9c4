using BenchmarkDotNet.Attributes;
using Tessel.R9.Framework;

namespace Bench.core;

/// <summary>A pooled list filled, walked and given back, against a new list each time.</summary>
[MemoryDiagnoser]
public class CapListBench
{
    [Params(16, 1000)]
    public int N;

    [GlobalSetup]
    public void Setup()
    {
        // Warm the tier so that the measured runs reuse a list.
        CapacitiblePool<CapList<int>>.Alloc(N).Dispose();
    }

    [Benchmark(Baseline = true)]
    public int NewList()
    {
        var list = new List<int>(N);
        for (var i = 0; i < N; i++)
            list.Add(i);
        var sum = 0;
        foreach (var item in list)
            sum += item;
        list.Clear();
        return sum;
    }

    [Benchmark]
    public int PooledCapList()
    {
        var list = CapacitiblePool<CapList<int>>.Alloc(N);
        for (var i = 0; i < N; i++)
            list.Add(i);
        var sum = 0;
        foreach (var item in list)
            sum += item;
        list.Dispose();
        return sum;
    }
}
