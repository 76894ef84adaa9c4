/*
 * Times one constructor and one static method, each called directly, through the interpreter and
 * by reflection. Setup registers the value type binders and a binding for Max in one domain, then
 * creates the interpreter that both dispatcher benchmarks share. Those benchmarks write their
 * arguments from slot 0 upwards, make the call and read the result back from slot 0. Grouping by
 * category is what lets the class hold two baselines.
 */
using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Scripting;
using Tessel.R9.Boot;

namespace Bench;

/// <summary>
/// A script call of a native member through the domain's dispatcher, against the same call made directly (the
/// baseline) and by reflection: the 3-float vector's constructor (served by its binder's handler) and a two-float
/// method (served by a hand-written binding).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptCallBenchmarks
{
    private static readonly ConstructorInfo Ctor = typeof(Vector3).GetConstructor([typeof(float), typeof(float), typeof(float)])!;
    private static readonly MethodInfo Max = typeof(MathF).GetMethod(nameof(MathF.Max), [typeof(float), typeof(float)])!;

    private ScriptDomain _domain = null!;
    private ScriptInterpreter _interpreter = null!;
    /// <summary>
    /// A mutable field keeps the JIT from folding the direct calls into constants.
    /// </summary>
    private float _x = 1.5f;

    [GlobalSetup]
    public void Setup()
    {
        _domain = new ScriptDomain();
        ScriptHostInitializer.RegisterValueTypeBinders(_domain);
        // The top index is one past the last argument. With arguments in slots 0 and 1 it is 2, so
        // the larger value overwrites slot 0 and the handler returns 1, the index just past the
        // result.
        _domain.RegisterBinding(Max, static (i, top, _, _, _) =>
        {
            i[top - 2] = StackSlot.FromFloat(MathF.Max(i[top - 2].Float, i[top - 1].Float));
            return top - 1;
        });
        _interpreter = _domain.CreateInterpreter();
    }

    [GlobalCleanup]
    public void Cleanup() => _domain.Dispose();

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("constructor")]
    public Vector3 NewDirect() => new(_x, 2f, 3f);

    [Benchmark]
    [BenchmarkCategory("constructor")]
    public Vector3 NewThroughDispatcher()
    {
        var i = _interpreter;
        i[0] = StackSlot.FromFloat(_x);
        i[1] = StackSlot.FromFloat(2f);
        i[2] = StackSlot.FromFloat(3f);
        i.Call(Ctor, 3, isNewObj: true);
        var v = default(Vector3);
        StructTypeBinder<Vector3>.ParseValueForStatic(ref v, i, 0, i.ManagedStack, free: true);
        return v;
    }

    /// <summary>
    /// Each call allocates an argument array and boxes three floats and the resulting vector, which
    /// shows in the memory column.
    /// </summary>
    [Benchmark]
    [BenchmarkCategory("constructor")]
    public Vector3 NewByReflection() => (Vector3)Ctor.Invoke([_x, 2f, 3f]);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("method")]
    public float MaxDirect() => MathF.Max(_x, 2f);

    [Benchmark]
    [BenchmarkCategory("method")]
    public float MaxThroughDispatcher()
    {
        var i = _interpreter;
        i[0] = StackSlot.FromFloat(_x);
        i[1] = StackSlot.FromFloat(2f);
        i.Call(Max, 2);
        return i[0].Float;
    }

    [Benchmark]
    [BenchmarkCategory("method")]
    public float MaxByReflection() => (float)Max.Invoke(null, [_x, 2f])!;
}
