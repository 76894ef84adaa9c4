/*
 * Exercises ScriptDomain, the object that holds script registrations, and the interpreter and
 * delegates made from it. A test fills a domain's registries, creates an interpreter, pushes
 * arguments and calls a method; LastRoute then tells which kind of handler served the call, and
 * the stack slots hold the result. The delegate and conversion tests use script types from
 * ScriptSamples instead of plain framework methods. The last two tests check that disposing a
 * domain lets the garbage collector reclaim its load context.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Scripting;
using Tessel.R9.Boot;

namespace Tessel.R9.Framework.Tests.script;

public sealed class ScriptDomainTests
{
    private static readonly MethodInfo Abs = typeof(Math).GetMethod(nameof(Math.Abs), [typeof(int)])!;
    private static readonly MethodInfo Max = typeof(Math).GetMethod(nameof(Math.Max), [typeof(float), typeof(float)])!;

    /// <summary>
    /// Stands in for a one-argument static method: the argument's slot at top - 1 is overwritten
    /// with the tag, so one value goes in, one comes out and the returned top is the same. The tag
    /// left in the slot tells which registration ran.
    /// </summary>
    private static int Tagged(ScriptInterpreter i, int top, IList<object?> m, MethodBase method, bool isNewObj, int tag)
    {
        i.PushObject(top - 1, tag);
        return top;
    }

    [Fact]
    public void First_registration_wins_and_null_keys_are_ignored()
    {
        using var domain = new ScriptDomain();
        // Tags 0 to 3 number the competing registrations. The null key and the null handler must
        // not throw, and the null handler must not occupy the place of Abs, or tag 1 could not
        // win.
        domain.RegisterCLRMethodRedirection(null, (i, t, m, mb, n) => Tagged(i, t, m, mb, n, 0));
        domain.RegisterCLRMethodRedirection(Abs, null);
        domain.RegisterCLRMethodRedirection(Abs, (i, t, m, mb, n) => Tagged(i, t, m, mb, n, 1));
        domain.RegisterCLRMethodRedirection(Abs, (i, t, m, mb, n) => Tagged(i, t, m, mb, n, 2));
        domain.RegisterBinding(Abs, (i, t, m, mb, n) => Tagged(i, t, m, mb, n, 3));
        domain.RegisterValueTypeBinder(typeof(Vector2), null);
        domain.RegisterValueTypeBinder(null, new Vector2Binder());
        // A binder for Vector2 offered under the Vector3 key must be refused, which is why the
        // lookup of Vector3 below gives null.
        domain.RegisterValueTypeBinder(typeof(Vector3), new Vector2Binder());
        var first = new Vector2Binder();
        domain.RegisterValueTypeBinder(typeof(Vector2), first);
        domain.RegisterValueTypeBinder(typeof(Vector2), new Vector2Binder());
        domain.RegisterCrossBindingAdaptor(null);
        var coroutine = new CoroutineAdaptor();
        domain.RegisterCrossBindingAdaptor(coroutine);
        domain.RegisterCrossBindingAdaptor(new CoroutineAdaptor());

        var i = domain.CreateInterpreter();
        var top = i.Push(0, -4);
        top = i.Call(Abs, top);
        Assert.Equal(CallRoute.Redirection, i.LastRoute);
        // The real Math.Abs would give 4 for the pushed -4, so a 1 proves that the first handler
        // ran in its place.
        Assert.Equal(1, i.GetObject(top - 1));
        Assert.Same(first, domain.GetValueTypeBinder(typeof(Vector2)));
        Assert.Null(domain.GetValueTypeBinder(typeof(Vector3)));
        Assert.Same(coroutine, domain.GetCrossBindingAdaptor(typeof(System.Collections.IEnumerator)));
    }

    public static TheoryData<string, bool, bool, CallRoute> Routes => new()
    {
        { "nothing registered", false, false, CallRoute.Reflection },
        { "a binding", false, true, CallRoute.Binding },
        { "a redirection and a binding", true, true, CallRoute.Redirection },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void The_dispatcher_tries_redirection_then_binding_then_reflection(string name, bool redirect, bool bind, CallRoute route)
    {
        using var domain = new ScriptDomain();
        // With 3 and 8 pushed, t is 2: the handler frees slot 1, writes its result into slot 0 and
        // returns 1 as the new top. The marker values -1 and -2 cannot be mistaken for the true
        // maximum, 8.
        if (redirect)
            domain.RegisterCLRMethodRedirection(Max, (i, t, m, mb, n) => { i.Free(t - 1); i[t - 2] = StackSlot.FromFloat(-1f); return t - 1; });
        if (bind)
            domain.RegisterBinding(Max, (i, t, m, mb, n) => { i.Free(t - 1); i[t - 2] = StackSlot.FromFloat(-2f); return t - 1; });
        var interp = domain.CreateInterpreter();
        var top = interp.Call(Max, interp.Push(0, 3f, 8f));
        Assert.Equal(1, top);
        Assert.Equal(route, interp.LastRoute);
        Assert.Equal(route switch { CallRoute.Redirection => -1f, CallRoute.Binding => -2f, _ => 8f }, interp[0].Float);
        Assert.True(name.Length > 0);
    }

    [Fact]
    public void Reflection_calls_instance_methods_and_frees_bound_arguments()
    {
        using var domain = new ScriptDomain();
        domain.RegisterValueTypeBinder(typeof(Vector3), new Vector3Binder());
        var interp = domain.CreateInterpreter();
        var length = typeof(Vector3).GetMethod(nameof(Vector3.Length))!;
        var top = interp.Push(0, new Vector3(3, 4, 0));
        Assert.Equal(SlotKind.ValueTypeObjectReference, interp[0].Kind);
        // The vector's three floats take four value slots, one more than its field count. The
        // count must be back at zero after the call, which shows that the argument's block was
        // released.
        Assert.Equal(4, interp.ValueSlotsInUse);
        top = interp.Call(length, top);
        Assert.Equal(1, top);
        Assert.Equal(5f, interp[0].Float);
        Assert.Equal(0, interp.ValueSlotsInUse);

        var text = typeof(string).GetMethod(nameof(string.ToUpperInvariant), Type.EmptyTypes)!;
        top = interp.Call(text, interp.Push(0, "abc"));
        Assert.Equal("ABC", interp.GetObject(top - 1));
        // The explicit array holds a single null, so the instance slot is present but empty and
        // the call must fail as a normal call on null does.
        Assert.Throws<NullReferenceException>(() => interp.Call(text, interp.Push(0, new object?[] { null })));
    }

    [Fact]
    public void Script_methods_become_delegates_of_registered_shapes_only()
    {
        using var samples = new ScriptSamples();
        var callbacks = samples.Type("Callbacks");
        var manager = samples.Domain.DelegateManager;
        manager.RegisterMethodDelegate<byte[], int>();
        manager.RegisterFunctionDelegate<float>();
        // A convertor adapts a registered shape to another delegate type: Half is first made a
        // Func<float>, then wrapped so that its 0.5f widens to exactly 0.5 as a double.
        manager.RegisterDelegateConvertor<Func<double>>(d => new Func<double>(() => ((Func<float>)d)()));

        var onBytes = (Action<byte[], int>)samples.Domain.ConvertToDelegate(typeof(Action<byte[], int>), callbacks.GetMethod("OnBytes")!, null);
        onBytes([1, 2, 3], 3);
        Assert.Equal(3, callbacks.GetField("LastLength")!.GetValue(null));
        var half = (Func<double>)samples.Domain.ConvertToDelegate(typeof(Func<double>), callbacks.GetMethod("Half")!, null);
        Assert.Equal(0.5, half());

        // Two different failures are told apart. Shout needs a shape that was not registered, so
        // the message names the method; Half has a registered shape but no convertor to
        // Func<decimal>, so the message names the delegate type.
        var shape = Assert.Throws<NotSupportedException>(() => samples.Domain.ConvertToDelegate(typeof(Func<string, string>), callbacks.GetMethod("Shout")!, null));
        Assert.Contains("Shout", shape.Message);
        var converter = Assert.Throws<NotSupportedException>(() => samples.Domain.ConvertToDelegate(typeof(Func<decimal>), callbacks.GetMethod("Half")!, null));
        Assert.Contains("System.Func`1[[System.Decimal", converter.Message);
    }

    [Fact]
    public void An_unregistered_shape_crossing_to_native_code_is_a_clear_error()
    {
        using var samples = new ScriptSamples();
        var row = samples.New("Unnamed");
        var e = Assert.Throws<InvalidCastException>(() => samples.Domain.ToNative(row, typeof(IComparer<ScriptInstance>)));
        Assert.Contains("Tessel.R9.ScriptSamples.Unnamed", e.Message);
        // Any object fits typeof(object), so no adaptor is needed and the same instance comes
        // back.
        Assert.Same(row, samples.Domain.ToNative(row, typeof(object)));
    }

    [Fact]
    public void Disposing_an_unused_domain_unloads_it()
    {
        var weak = ScriptSamples.LoadAndUnload(_ => { });
        // Unloading a collectible context is only requested by the dispose; it ends once
        // collections find no references left and finalizers have run, which can take several
        // rounds. The limit of 20 turns a leak into a failed assertion instead of an endless loop.
        for (var i = 0; i < 20 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(weak.IsAlive);
    }

    [Fact]
    public void Disposing_the_domain_unloads_its_collectible_context()
    {
        // The type and its instance stay locals of the lambda, so they are gone when it returns.
        // Holding either one in this method could keep the context alive.
        var weak = ScriptSamples.LoadAndUnload(domain =>
        {
            var type = domain.GetType(ScriptSamples.Namespace + "Row")!;
            Assert.True(domain.IsScriptType(type));
            Assert.NotNull(Activator.CreateInstance(type));
        });
        for (var i = 0; i < 20 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(weak.IsAlive);
    }
}
