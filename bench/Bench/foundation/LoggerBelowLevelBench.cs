using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Tessel.R9.FirmWare;

namespace Bench.foundation;

/// <summary>
/// A log call below the current level must cost one comparison and allocate nothing, also
/// with value-typed arguments (which must not be boxed when the line is dropped).
/// </summary>
[MemoryDiagnoser]
public class LoggerBelowLevelBench
{
    private int _frame = 42;
    private float _cost = 0.016f;

    [GlobalSetup]
    public void Setup() => ULogger.LogLv = ULogger.LogLevel.LOG;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Empty<T1, T2>(int author, string format, T1 a, T2 b)
    {
    }

    [Benchmark(Baseline = true)]
    public void EmptyMethod() => Empty(0, "frame {0} cost {1}", _frame, _cost);

    [Benchmark]
    public void DbgTwoTypedArguments() => ULogger.Dbg(0, "frame {0} cost {1}", _frame, _cost);

    [Benchmark]
    public void DbgContent() => ULogger.Dbg(0, "frame");
}
