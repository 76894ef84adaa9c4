/*
 * Checks how vectors, quaternions, colours and rectangles are built and moved on the script
 * interpreter's stack. Tests push float arguments, then run a constructor handler directly or
 * through the interpreter's call, and check both the value and the returned stack top. Further
 * tests move values in and out through the typed binder, watching allocations and the field slots
 * in use. Each test makes its own domain and interpreter, so no state is shared between them.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Scripting;
using Tessel.R9.Boot;

namespace Tessel.R9.Framework.Tests.script;

public sealed class BinderTests
{
    /// <summary>One constructor shape: its handler, its float arguments, and the value it must make.</summary>
    public sealed record Shape(string Name, RedirectionHandler Handler, float[] Args, object Expected, ConstructorInfo? Ctor)
    {
        /// <summary>
        /// Gives the test runner a readable name for the case.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Finds the public constructor that takes exactly n floats, or null when the type has none;
    /// Vector3, for example, has one for 3 but none for 2.
    /// </summary>
    private static ConstructorInfo? Floats(Type type, int n) => type.GetConstructors().FirstOrDefault(c => c.GetParameters().Length == n && c.GetParameters().All(p => p.ParameterType == typeof(float)));

    /// <summary>
    /// A null constructor marks a shape that has a handler but no counterpart on the engine's type.
    /// Components that are not given become 0, except a colour's alpha, which becomes 1.
    /// </summary>
    public static TheoryData<Shape> Shapes => new()
    {
        new Shape("vector2 (x, y)", Vector2Binder.NewVector2, [1, 2], new Vector2(1, 2), Floats(typeof(Vector2), 2)),
        new Shape("vector3 (x, y, z)", Vector3Binder.NewVector3, [1, -2, 3.5f], new Vector3(1, -2, 3.5f), Floats(typeof(Vector3), 3)),
        new Shape("vector3 (x, y)", Vector3Binder.NewVector3_2, [1, 2], new Vector3(1, 2, 0), null),
        new Shape("quaternion", QuaternionBinder.NewQuaternion, [0, 0.7f, 0, 0.7f], new Quaternion(0, 0.7f, 0, 0.7f), Floats(typeof(Quaternion), 4)),
        new Shape("vector4 (x, y, z, w)", Vector4Binder.NewVector4, [1, 2, 3, 4], new Vector4(1, 2, 3, 4), Floats(typeof(Vector4), 4)),
        new Shape("vector4 (x, y, z)", Vector4Binder.NewVector4_2, [1, 2, 3], new Vector4(1, 2, 3, 0), null),
        new Shape("vector4 (x, y)", Vector4Binder.NewVector4_3, [5, 6], new Vector4(5, 6, 0, 0), null),
        new Shape("colour (r, g, b, a)", ColorBinder.NewColor, [0.1f, 0.2f, 0.3f, 0.4f], new Color(0.1f, 0.2f, 0.3f, 0.4f), Floats(typeof(Color), 4)),
        new Shape("colour (r, g, b)", ColorBinder.NewColor_2, [0.1f, 0.2f, 0.3f], new Color(0.1f, 0.2f, 0.3f, 1f), null),
        new Shape("rectangle", RectBinder.NewRect, [10, 20, 30, 40], new Rect(10, 20, 30, 40), Floats(typeof(Rect), 4)),
    };

    /// <summary>
    /// Makes a domain with the value type binders registered; the caller disposes it.
    /// </summary>
    private static ScriptDomain BoundDomain()
    {
        var domain = new ScriptDomain();
        ScriptHostInitializer.RegisterValueTypeBinders(domain);
        return domain;
    }

    /// <summary>
    /// Writes the arguments upwards from the given slot and returns the first free index. Two
    /// floats pushed at 1 fill slots 1 and 2, and the result is 3.
    /// </summary>
    private static int PushFloats(ScriptInterpreter i, int top, float[] args)
    {
        foreach (var a in args)
            i[top++] = StackSlot.FromFloat(a);
        return top;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_new_value_is_built_in_the_first_argument_slot(Shape shape)
    {
        using var domain = BoundDomain();
        var i = domain.CreateInterpreter();
        // A marker under the arguments, to show that the handler does not reach below its own
        // slots.
        i.PushObject(0, "below");
        // For a new object the arguments are replaced by one value in their first slot. With two
        // floats the top goes in as 3 and comes back as 2, whatever the number of arguments.
        var top = shape.Handler(i, PushFloats(i, 1, shape.Args), i.ManagedStack, null!, true);
        Assert.Equal(2, top);
        Assert.Equal(SlotKind.ValueTypeObjectReference, i[1].Kind);
        Assert.Equal(shape.Expected, i.ReadValue(1, shape.Expected.GetType()));
        Assert.Equal("below", i.GetObject(0));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_engine_constructors_found_are_served_by_their_handlers(Shape shape)
    {
        using var domain = BoundDomain();
        if (shape.Ctor is null)
        {
            // The engine's type has no constructor of this shape: nothing is registered and nothing breaks.
            Assert.Null(Floats(shape.Expected.GetType(), shape.Args.Length));
            return;
        }

        // Compares the methods behind the delegates, as the registered delegate may be a different
        // instance from the one in the case.
        Assert.Same(shape.Handler.Method, domain.GetRedirection(shape.Ctor)!.Method);
        var i = domain.CreateInterpreter();
        var top = i.Call(shape.Ctor, PushFloats(i, 0, shape.Args), isNewObj: true);
        // The value alone could also come from an ordinary constructor call, so the route is
        // checked to prove that the handler was used.
        Assert.Equal(CallRoute.Redirection, i.LastRoute);
        Assert.Equal(1, top);
        Assert.Equal(shape.Expected, i.ReadValue(0, shape.Expected.GetType()));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Construction_in_place_through_a_reference_writes_the_referenced_value(Shape shape)
    {
        using var domain = BoundDomain();
        var i = domain.CreateInterpreter();
        var type = shape.Expected.GetType();
        // The field count selects a starting value filled with nines, so a component the handler
        // fails to write would show up as 9.
        var fields = domain.GetValueTypeBinder(type)!.FieldCount;
        var start = fields == 2 ? (object)new Vector2(9, 9) : fields == 3 ? new Vector3(9, 9, 9) : Activator.CreateInstance(type, 9f, 9f, 9f, 9f)!;
        i.WriteValue(0, start);
        // Slot 1 points at the value in slot 0, and the arguments follow from slot 2.
        i[1] = new StackSlot { Kind = SlotKind.StackObjectReference, Value = 0 };
        var top = shape.Handler(i, PushFloats(i, 2, shape.Args), i.ManagedStack, null!, false);
        // The reference and the arguments are both popped: for two floats the top goes from 4 to
        // 1. Slot 1 lies above the new top but still holds the reference.
        Assert.Equal(1, top);
        Assert.Equal(SlotKind.StackObjectReference, i[1].Kind);
        Assert.Equal(shape.Expected, i.ReadValue(0, type));
    }

    [Fact]
    public void A_vector4_made_in_place_from_two_floats_clears_z_and_w()
    {
        using var domain = BoundDomain();
        var i = domain.CreateInterpreter();
        // Here the target is the value itself in slot 0, with no reference between. Its z and w
        // start as 3 and 4, so zeros afterwards mean they were cleared.
        i.WriteValue(0, new Vector4(1, 2, 3, 4));
        var top = Vector4Binder.NewVector4_3(i, PushFloats(i, 1, [5, 6]), i.ManagedStack, null!, false);
        Assert.Equal(0, top);
        Assert.Equal(new Vector4(5, 6, 0, 0), i.ReadValue(0, typeof(Vector4)));
    }

    public static TheoryData<object> Values => new()
    {
        new Vector2(-1.5f, 2),
        new Vector3(1, 2, 3),
        Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f),
        new Vector4(1, -2, 3, -4),
        new Color(0.25f, 0.5f, 0.75f, 1f),
        new Rect(-5, 6, 70, 80),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_cross_the_boundary_without_boxing(object sample)
    {
        using var domain = BoundDomain();
        var i = domain.CreateInterpreter();
        // The sample's type is known only at run time, so the generic helper is closed over it by
        // reflection once. The resulting delegate keeps the measured calls free of reflection and
        // boxing.
        var run = (Func<ScriptInterpreter, int, bool>)Delegate.CreateDelegate(typeof(Func<ScriptInterpreter, int, bool>),
            typeof(BinderTests).GetMethod(nameof(RoundTrips), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(sample.GetType()).Invoke(null, [sample])!, "Invoke");
        // A first pass takes the one-time costs, such as compiling the generic code, out of the
        // measurement.
        Assert.True(run(i, 1));
        var before = GC.GetAllocatedBytesForCurrentThread();
        var same = run(i, 1000);
        // The counter is read before any assertion, because the assertions may allocate on this
        // thread.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(same);
        Assert.Equal(0, allocated);
        Assert.Equal(0, i.ValueSlotsInUse);
    }

    /// <summary>
    /// Returns a loop that pushes the sample into slot 0 and reads it back the given number of
    /// times. The IEquatable constraint lets the comparison run without boxing the value.
    /// </summary>
    private static Func<ScriptInterpreter, int, bool> RoundTrips<T>(T sample)
        where T : struct, IEquatable<T>
        => (i, times) =>
        {
            var ok = true;
            for (var n = 0; n < times; n++)
            {
                var v = sample;
                StructTypeBinder<T>.Push(ref v, i, 0, i.ManagedStack);
                var back = default(T);
                // Freeing on every read hands the field slots back, so a thousand rounds do not
                // pile them up.
                StructTypeBinder<T>.ParseValueForStatic(ref back, i, 0, i.ManagedStack, free: true);
                ok &= back.Equals(sample);
            }

            return ok;
        };

    [Fact]
    public void Without_a_binder_a_value_is_boxed_and_must_be_read_as_its_own_type()
    {
        using var domain = new ScriptDomain();
        var i = domain.CreateInterpreter();
        var v = new Vector3(1, 2, 3);
        StructTypeBinder<Vector3>.Push(ref v, i, 0, i.ManagedStack);
        Assert.Equal(SlotKind.Object, i[0].Kind);
        Assert.IsType<Vector3>(i.ManagedStack[0]);
        var back = default(Vector3);
        // The slot is not freed, so the read with the wrong type below still finds the boxed
        // Vector3.
        StructTypeBinder<Vector3>.ParseValueForStatic(ref back, i, 0, i.ManagedStack, free: false);
        Assert.Equal(v, back);
        var wrong = default(Vector2);
        // A boxed value can be unboxed only as its own type, so asking for a Vector2 throws
        // instead of dropping z.
        Assert.Throws<InvalidCastException>(() => StructTypeBinder<Vector2>.ParseValueForStatic(ref wrong, i, 0, i.ManagedStack, free: false));
    }

    [Fact]
    public void Released_bound_values_give_their_field_slots_back_in_any_order()
    {
        using var domain = BoundDomain();
        var i = domain.CreateInterpreter();
        i.WriteValue(0, new Vector3(1, 2, 3));
        i.WriteValue(1, new Rect(1, 2, 3, 4));
        // The two values have 3 + 4 = 7 fields but take nine slots, two more than their fields.
        Assert.Equal(9, i.ValueSlotsInUse);
        i.Free(0);
        // Freeing the lower value first leaves the count at nine, because the rectangle above it
        // is still live and must keep its contents.
        Assert.Equal(9, i.ValueSlotsInUse);
        Assert.Equal(new Rect(1, 2, 3, 4), i.ReadValue(1, typeof(Rect)));
        i.Free(1);
        // Once the upper value goes too, the space of both is given back.
        Assert.Equal(0, i.ValueSlotsInUse);
    }
}
