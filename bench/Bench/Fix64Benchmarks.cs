/*
 * Times add, multiply, divide, square root, sine and arc tangent over operand arrays that Setup
 * fills once before measuring. Setup draws raw integers and derives the Fix64 and double arrays
 * from them, so index i stands for the same quantity in all three number forms. The benchmarks
 * only read the arrays, and each folds its results into a sum it returns, which keeps the JIT from
 * dropping the work as unused.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tessel.R9.Framework;

namespace Bench;

/// <summary>
/// Fixed-point arithmetic against the same operations on double and on plain long, over the same
/// 1024 operands (values 0.5 to 100, so every operation stays in its valid range). Each
/// category has the double form as its baseline.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class Fix64Benchmarks
{
    /// <summary>
    /// Also passed as OperationsPerInvoke, so reported times are per element, not per call; the
    /// loops and arrays must keep to this one length.
    /// </summary>
    private const int N = 1024;

    private readonly double[] _da = new double[N];
    private readonly double[] _db = new double[N];
    /// <summary>
    /// The raw integers behind the Fix64 operands, 4096 to the unit: 1.5 is held here as 6144.
    /// </summary>
    private readonly long[] _la = new long[N];
    private readonly long[] _lb = new long[N];
    private readonly Fix64[] _fa = new Fix64[N];
    private readonly Fix64[] _fb = new Fix64[N];

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives each run the same operands, so timings from separate runs can be
        // compared.
        var random = new Random(20240501);
        for (int i = 0; i < N; i++)
        {
            // The upper bound is exclusive, so raw values run from 2048 to 409,599. Zero is
            // outside the range, which keeps the divide benchmarks from dividing by zero.
            long a = random.NextInt64(2048, 100 * 4096);
            long b = random.NextInt64(2048, 100 * 4096);
            _la[i] = a;
            _lb[i] = b;
            _fa[i] = Fix64.FromRaw(a);
            _fb[i] = Fix64.FromRaw(b);
            // Converted from the Fix64 values rather than drawn anew, so this has to come after
            // the FromRaw lines.
            _da[i] = (double)_fa[i];
            _db[i] = (double)_fb[i];
        }
    }

    // ---- add ---------------------------------------------------------------------------

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Add")]
    public double Double_Add()
    {
        double sum = 0;
        for (int i = 0; i < N; i++)
            sum += _da[i] + _db[i];
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Add")]
    public long Long_Add()
    {
        long sum = 0;
        for (int i = 0; i < N; i++)
            sum += _la[i] + _lb[i];
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Add")]
    public Fix64 Fix64_Add()
    {
        Fix64 sum = Fix64.Zero;
        for (int i = 0; i < N; i++)
            sum += _fa[i] + _fb[i];
        return sum;
    }

    // ---- multiply ----------------------------------------------------------------------

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Multiply")]
    public double Double_Multiply()
    {
        double sum = 0;
        for (int i = 0; i < N; i++)
            sum += _da[i] * _db[i];
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Multiply")]
    public long Long_Multiply()
    {
        // The products carry the 4096 scale twice and are not shifted back, so this times the bare
        // multiplication. The sum stays below 1024 × 409,599², about 1.7e14, far inside the range
        // of long.
        long sum = 0;
        for (int i = 0; i < N; i++)
            sum += _la[i] * _lb[i];
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Multiply")]
    public Fix64 Fix64_Multiply()
    {
        Fix64 sum = Fix64.Zero;
        for (int i = 0; i < N; i++)
            sum += _fa[i] * _fb[i];
        return sum;
    }

    // ---- divide ------------------------------------------------------------------------

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Divide")]
    public double Double_Divide()
    {
        double sum = 0;
        for (int i = 0; i < N; i++)
            sum += _da[i] / _db[i];
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Divide")]
    public long Long_Divide()
    {
        // Integer division cancels the scale and truncates: 6144 / 4096 adds 1, not 1.5.
        long sum = 0;
        for (int i = 0; i < N; i++)
            sum += _la[i] / _lb[i];
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Divide")]
    public Fix64 Fix64_Divide()
    {
        Fix64 sum = Fix64.Zero;
        for (int i = 0; i < N; i++)
            sum += _fa[i] / _fb[i];
        return sum;
    }

    // ---- square root -------------------------------------------------------------------

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Sqrt")]
    public double Double_Sqrt()
    {
        double sum = 0;
        for (int i = 0; i < N; i++)
            sum += Math.Sqrt(_da[i]);
        return sum;
    }

    /// <summary>A whole-number square root on plain long, bit by bit (no floating point).</summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Sqrt")]
    public long Long_Sqrt()
    {
        // The root is taken of the raw integer, so 4096 (the value 1) adds 64.
        long sum = 0;
        for (int i = 0; i < N; i++)
            sum += IntegerSqrt(_la[i]);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Sqrt")]
    public Fix64 Fix64_Sqrt()
    {
        Fix64 sum = Fix64.Zero;
        for (int i = 0; i < N; i++)
            sum += Fix64.Sqrt(_fa[i]);
        return sum;
    }

    // ---- sine and arc tangent (no plain-long counterpart exists) -----------------------

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Sin")]
    public double Double_Sin()
    {
        // Math.Sin reads the operands as radians; they reach almost 100, nearly 16 full turns, so
        // reducing large angles is part of the cost.
        double sum = 0;
        for (int i = 0; i < N; i++)
            sum += Math.Sin(_da[i]);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Sin")]
    public Fix64 Fix64_Sin()
    {
        Fix64 sum = Fix64.Zero;
        for (int i = 0; i < N; i++)
            sum += Fix64.Sin(_fa[i]);
        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Atan2")]
    public double Double_Atan2()
    {
        // The first array is y and the second x. Both are positive, so only angles between 0 and
        // π/2 are exercised.
        double sum = 0;
        for (int i = 0; i < N; i++)
            sum += Math.Atan2(_da[i], _db[i]);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Atan2")]
    public Fix64 Fix64_Atan2()
    {
        Fix64 sum = Fix64.Zero;
        for (int i = 0; i < N; i++)
            sum += Fix64.Atan2(_fa[i], _fb[i]);
        return sum;
    }

    /// <summary>
    /// Returns the root rounded down, settling one binary digit per pass with shifts, additions and
    /// comparisons. The value must not be negative: bit would reach 0 and still be greater, so the
    /// first loop would not end. Zero gives 0.
    /// </summary>
    private static long IntegerSqrt(long value)
    {
        long root = 0;
        long bit = 1L << 62;
        // Stops at the largest power of four not above value, the place of the root's top digit;
        // for 10 that is 4.
        while (bit > value)
            bit >>= 2;
        while (bit != 0)
        {
            // For 10: bit 4 fits, leaving value 6 and root 4; then bit 1 fits, since 6 >= 5,
            // leaving value 1 and root 2 + 1 = 3.
            if (value >= root + bit)
            {
                value -= root + bit;
                root = (root >> 1) + bit;
            }
            else
            {
                root >>= 1;
            }
            bit >>= 2;
        }
        return root;
    }
}
