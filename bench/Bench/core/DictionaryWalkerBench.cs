/*
 * Sums key plus value over one dictionary of 1,000 entries in both benchmarks, 1,498,500 each
 * time, so only the way of walking differs.
 */
using BenchmarkDotNet.Attributes;
using Tessel.R9.Framework;

namespace Bench.core;

/// <summary>Walking a dictionary with a pooled walker, against a plain foreach.</summary>
[MemoryDiagnoser]
public class DictionaryWalkerBench
{
    private readonly Dictionary<int, int> _dict = Enumerable.Range(0, 1000).ToDictionary(i => i, i => i * 2);

    /// <summary>
    /// Takes a walker and gives it back once, so that the measured runs can reuse it.
    /// </summary>
    [GlobalSetup]
    public void Setup() => _dict.GetEmuratorObject().Dispose();

    [Benchmark(Baseline = true)]
    public long Foreach()
    {
        long sum = 0;
        foreach (var pair in _dict)
            sum += pair.Key + pair.Value;
        return sum;
    }

    [Benchmark]
    public long PooledWalker()
    {
        long sum = 0;
        using var walker = _dict.GetEmuratorObject();
        while (walker.MoveNext())
            sum += walker.Key + walker.Value;
        return sum;
    }
}
