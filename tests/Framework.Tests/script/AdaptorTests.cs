/*
 * Checks that script objects can stand in for native interfaces such as enumerators, comparers and
 * comparables. The constructor registers the adaptors on the sample domain, which must happen
 * before a test asks the domain for a native view of a script object. Calls on that view are
 * forwarded to the script's own members, and the tests compare the results or the errors with what
 * the script defines. Only the coroutine test needs an engine world, because it runs the view
 * frame by frame.
 */
using System.Collections;
using System.Reflection;
using Engine.Scripting;
using Tessel.R9.Boot;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework.Tests.core.engine;

namespace Tessel.R9.Framework.Tests.script;

[Collection("Static")]
public sealed class AdaptorTests : IDisposable
{
    private readonly ScriptSamples _s = new();

    public AdaptorTests()
    {
        _s.Domain.RegisterCrossBindingAdaptor(new CoroutineAdaptor());
        InheritanceAdaptorRegister.Initialize(_s.Domain);
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Holds the script type, the items it yields and whether it records its disposal in a Disposed
    /// field.
    /// </summary>
    public static TheoryData<string, object?[], bool> Routines => new()
    {
        { "CountingIterator", [1, 2, 3], true },
        { "ExplicitIterator", ["item 1", "item 2"], false },
        { "NoMoveNext", [], false },
    };

    [Theory]
    [MemberData(nameof(Routines))]
    public void Script_iterators_run_as_engine_routines(string type, object?[] items, bool disposes)
    {
        using var world = new EngineWorld();
        var script = _s.New(type);
        _ = CoroutineManager.Instance;
        var routine = (IEnumerator)_s.Domain.ToNative(script, typeof(IEnumerator))!;
        Assert.IsType<CoroutineAdaptor.Adaptor>(routine);
        // The view wraps the very script object it was made from, so state changed through the
        // view can be read from the script below.
        Assert.Same(script, ((IScriptAdaptor)routine).ScriptInstance);
        var seen = new List<object?>();
        var id = CoroutineManager.StartNewCoroutine(routine, seen.Add, "script");
        // Three frames more than there are items leave room for starting and finishing; the
        // routine without a MoveNext still gets three.
        world.Host.Step(items.Length + 3, 0.01f);
        Assert.Equal(items, seen);
        // A finished routine must drop out of the manager's table, including one that yielded
        // nothing.
        Assert.False(CoroutineManager.IdWithCoroutines.ContainsKey(id));
        ((IDisposable)routine).Dispose();
        if (disposes)
            Assert.Equal(true, _s.Field(script, "Disposed"));
    }

    [Fact]
    public void Comparers_and_comparables_forward_to_the_script()
    {
        // Script rows travel through native lists wrapped in ScriptInstance; the wrapper's Value
        // leads back to the script object when its field is read.
        var rows = new[] { 3, 1, 2 }.Select(n => { var r = _s.New("Row"); _s.SetField(r, "a", n); return new ScriptInstance(r); }).ToList();
        var comparer = (IComparer<ScriptInstance>)_s.Domain.ToNative(_s.New("RowComparer"), typeof(IComparer<ScriptInstance>))!;
        rows.Sort(comparer);
        Assert.Equal([1, 2, 3], rows.Select(r => (int)_s.Field(r.Value, "a")!));

        var low = _s.New("ComparableRow");
        var high = _s.New("ComparableRow");
        _s.SetField(high, "N", 9);
        var comparable = (IComparable<ScriptInstance>)_s.Domain.ToNative(low, typeof(IComparable<ScriptInstance>))!;
        // N is left at its initial value on one side and set to 9 on the other, so a negative
        // result shows that the script compared the two.
        Assert.True(comparable.CompareTo(new ScriptInstance(high)) < 0);

        var fields = typeof(Version).GetFields(BindingFlags.NonPublic | BindingFlags.Instance).ToList();
        var byLength = (IComparer<FieldInfo>)_s.Domain.ToNative(_s.New("FieldLengthComparer"), typeof(IComparer<FieldInfo>))!;
        fields.Sort(byLength);
        // Only the lengths are compared, since List.Sort is not stable and names of equal length
        // may come out in either order.
        Assert.Equal(fields.Select(f => f.Name.Length).Order(), fields.Select(f => f.Name.Length));
    }

    public static TheoryData<Type> ComparerShapes => new() { typeof(IComparer<ScriptInstance>), typeof(IComparable<ScriptInstance>), typeof(IComparer<FieldInfo>), typeof(IEnumerator<ScriptInstance>) };

    [Theory]
    [MemberData(nameof(ComparerShapes))]
    public void A_missing_member_is_a_clear_not_implemented_error(Type served)
    {
        // One script type is served through four interfaces, and the switch then picks a call that
        // needs the member it lacks.
        var adaptor = _s.Domain.ToNative(_s.New("NoCompare"), served)!;
        Action call = adaptor switch
        {
            IComparer<ScriptInstance> c => () => new List<ScriptInstance> { new(1), new(2) }.Sort(c),
            IComparable<ScriptInstance> c => () => c.CompareTo(null),
            IComparer<FieldInfo> c => () => c.Compare(null, null),
            IEnumerator<ScriptInstance> en => () => en.MoveNext(),
            _ => throw new InvalidOperationException(),
        };
        var e = Record.Exception(call);
        // List.Sort wraps an exception thrown by a comparer in an InvalidOperationException, while
        // the direct calls let it through. Unwrapping first lets one assertion cover both.
        var missing = Assert.IsType<NotImplementedException>(e is InvalidOperationException { InnerException: { } inner } ? inner : e);
        Assert.Contains("Tessel.R9.ScriptSamples.NoCompare has no method", missing.Message);
    }

    [Fact]
    public void A_current_item_that_reads_its_own_adaptor_fails_instead_of_recursing()
    {
        var script = _s.New("SelfReadingEnumerator");
        var adaptor = (IEnumerator<ScriptInstance>)_s.Domain.ToNative(script, typeof(IEnumerator<ScriptInstance>))!;
        // Closes a loop: the script's current item now reads the adaptor, which would ask the
        // script again. The expected exception proves that the second entry is stopped before the
        // stack overflows.
        _s.SetField(script, "Adaptor", adaptor);
        Assert.Throws<NotImplementedException>(() => ((IEnumerator)adaptor).Current);
        // The failed read leaves the adaptor usable for further calls.
        Assert.True(adaptor.MoveNext());
    }

    public static TheoryData<string, string> Texts => new()
    {
        { "Named", "named by script" },
        { "Unnamed", "Tessel.R9.ScriptSamples.Unnamed" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_text_form_is_the_script_override_or_the_type_name(string type, string text)
    {
        // A new script object is made for each interface, so the text rule is checked on all five
        // adaptor kinds: the script's own text if it has one, otherwise its full type name.
        foreach (var served in new[] { typeof(IEnumerator), typeof(IComparer<ScriptInstance>), typeof(IComparable<ScriptInstance>), typeof(IComparer<FieldInfo>), typeof(IEnumerator<ScriptInstance>) })
            Assert.Equal(text, _s.Domain.ToNative(_s.New(type), served)!.ToString());
    }
}
