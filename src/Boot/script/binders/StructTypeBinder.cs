using System.Reflection;
using Engine.Scripting;

namespace Tessel.R9.Boot;

/// <summary>
/// The base of the engine's value-type binders: the value's fields live as floats in the first word of its field
/// slots, and the type's float constructors are replaced by handlers that build the value from the argument slots,
/// so neither boxes nor reflects.
/// </summary>
public abstract class StructTypeBinder<T> : ValueTypeBinder<T>
    where T : struct
{
    public sealed override object ToObject(int block, ScriptInterpreter interpreter)
    {
        var value = default(T);
        AssignFromStack(ref value, block, interpreter);
        return value;
    }

    /// <summary>Places a native value in a slot: as a bound value when the domain has a binder for the type, else boxed.</summary>
    public static void Push(ref T value, ScriptInterpreter interpreter, int slot, IList<object?> managedStack)
    {
        ArgumentNullException.ThrowIfNull(interpreter);
        if (interpreter.Domain.GetValueTypeBinder(typeof(T)) is ValueTypeBinder<T> binder)
        {
            var block = interpreter.AllocValueType(slot, binder);
            binder.CopyValueTypeToStack(ref value, block, interpreter);
            return;
        }

        interpreter.PushObject(slot, value);
    }

    /// <summary>Reads a native value from a slot (through the binder, or by unboxing exactly a <typeparamref name="T"/>); releases the slot when <paramref name="free"/>.</summary>
    public static void ParseValueForStatic(ref T value, ScriptInterpreter interpreter, int slot, IList<object?> managedStack, bool free)
    {
        ArgumentNullException.ThrowIfNull(interpreter);
        value = default;
        var target = interpreter.Follow(slot);
        if (interpreter.Domain.GetValueTypeBinder(typeof(T)) is ValueTypeBinder<T> binder && interpreter[target].Kind == SlotKind.ValueTypeObjectReference)
        {
            binder.AssignFromStack(ref value, interpreter[target].Value, interpreter);
        }
        else
        {
            value = interpreter.GetObject(target) is T t
                ? t
                : throw new InvalidCastException($"the slot does not hold a {typeof(T).FullName}");
        }

        if (free)
            interpreter.Free(slot);
    }

    /// <summary>Releases a slot, with its field slots when it holds a bound value.</summary>
    public static void Free(ScriptInterpreter interpreter, int slot, IList<object?> managedStack)
    {
        ArgumentNullException.ThrowIfNull(interpreter);
        interpreter.Free(slot);
    }

    /// <summary>The type's own public constructor (instance or static) taking exactly <paramref name="floats"/> floats, or none.</summary>
    protected static ConstructorInfo? FloatConstructor(int floats)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var ctor in typeof(T).GetConstructors(flags))
        {
            var parameters = ctor.GetParameters();
            if (parameters.Length == floats && parameters.All(p => p.ParameterType == typeof(float)))
                return ctor;
        }

        return null;
    }

    protected static float Field(ScriptInterpreter interpreter, int block, int k) => interpreter[block - k].Float;

    protected static void SetField(ScriptInterpreter interpreter, int block, int k, float value) => interpreter[block - k] = StackSlot.FromFloat(value);

    /// <summary>Argument <paramref name="k"/> (1-based) of <paramref name="n"/> below <paramref name="top"/>.</summary>
    protected static float Arg(ScriptInterpreter interpreter, int top, int n, int k) => interpreter[top - n + k - 1].Float;

    /// <summary>A new value made by a handler: it takes the first argument's slot, the other argument slots are given up.</summary>
    protected static int PushNew(ref T value, ScriptInterpreter interpreter, int top, int n, IList<object?> managedStack)
    {
        var slot = top - n;
        Push(ref value, interpreter, slot, managedStack);
        return slot + 1;
    }

    /// <summary>
    /// A constructor run on an existing value: the slot below the arguments refers (directly or through a reference)
    /// to the value; the arguments are copied whole into its first field slots and the components the constructor
    /// does not take get <paramref name="fillFirst"/> and <paramref name="fillSecond"/>.
    /// </summary>
    protected static int ConstructInPlace(ScriptInterpreter interpreter, int top, int n, int fieldCount, float fillFirst = 0f, float fillSecond = 0f)
    {
        ArgumentNullException.ThrowIfNull(interpreter);
        var receiver = top - n - 1;
        var target = interpreter.Follow(receiver);
        if (interpreter[target].Kind != SlotKind.ValueTypeObjectReference)
            throw new InvalidCastException($"the constructor of {typeof(T).FullName} was not called on a bound value");
        var block = interpreter[target].Value;
        for (var k = 1; k <= n; k++)
            interpreter[block - k] = interpreter[top - n + k - 1];
        for (var k = n + 1; k <= fieldCount; k++)
            SetField(interpreter, block, k, k == n + 1 ? fillFirst : fillSecond);
        return receiver;
    }
}
