/*
 * Joins eight names with slashes into one path, once through a new StringBuilder and once through
 * a holder that Setup has already allocated and disposed once.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Tessel.R9.Framework;

namespace Bench.core;

/// <summary>A transform path built in a pooled holder, against a new builder each time.</summary>
[MemoryDiagnoser]
public class StringBuilderHolderBench
{
    private readonly string[] _names = ["UIRoot", "Canvas", "MainWindow", "Panel", "ScrollView", "Viewport", "Content", "Cell"];

    [GlobalSetup]
    public void Setup() => CapacitiblePool<StringBuilderHolder>.Alloc(64).Dispose();

    [Benchmark(Baseline = true)]
    public string NewStringBuilder()
    {
        // The path is 56 letters plus 7 slashes, 63 characters, so a capacity of 64 holds it
        // without growing.
        var sb = new StringBuilder(64);
        for (var i = 0; i < _names.Length; i++)
        {
            if (i > 0)
                sb.Append('/');
            sb.Append(_names[i]);
        }
        return sb.ToString();
    }

    [Benchmark]
    public string PooledHolder()
    {
        using var holder = CapacitiblePool<StringBuilderHolder>.Alloc(64);
        for (var i = 0; i < _names.Length; i++)
        {
            if (i > 0)
                holder.Append("/");
            holder.Append(_names[i]);
        }
        // The string is built before the using declaration disposes the holder, so the result
        // doesn't depend on it afterwards.
        return holder.ToString();
    }
}
