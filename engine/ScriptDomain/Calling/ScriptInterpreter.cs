using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Engine.Scripting;

/// <summary>
/// The calling convention of one thread of script code: an evaluation stack of slots that grows upwards from 0, a
/// region for the field slots of bound values that grows downwards from the far end, and the managed object list
/// (indexed like the slots) that holds the objects the slots refer to. <see cref="Call"/> serves a native member
/// with the arguments on the stack: a redirection first, then a generated binding, then reflection.
/// </summary>
public sealed class ScriptInterpreter
{
    private readonly StackSlot[] _slots;
    private readonly object?[] _managed;
    private readonly List<(int Block, int Count, bool Freed)> _blocks = new();
    private int _valueTop;

    internal ScriptInterpreter(ScriptDomain domain, int size)
    {
        Domain = domain;
        _slots = new StackSlot[size];
        _managed = new object?[size];
        ManagedStack = _managed;
        _valueTop = size;
    }

    public ScriptDomain Domain { get; }

    /// <summary>The slots, addressed by index.</summary>
    public Span<StackSlot> Slots => _slots;

    /// <summary>The managed object list: the object of an object slot at index i is entry i.</summary>
    public IList<object?> ManagedStack { get; }

    /// <summary>Slots taken by bound values' blocks (tests see that releases give them back).</summary>
    public int ValueSlotsInUse => _slots.Length - _valueTop;

    /// <summary>The path that served the last <see cref="Call"/>.</summary>
    public CallRoute LastRoute { get; private set; }

    public ref StackSlot this[int index] => ref _slots[index];

    /// <summary>The slot itself, or the slot it refers to when it is a reference (followed once).</summary>
    public int Follow(int slot) => _slots[slot].Kind == SlotKind.StackObjectReference ? _slots[slot].Value : slot;

    /// <summary>Places an object in a slot (none becomes a null slot).</summary>
    public void PushObject(int slot, object? value)
    {
        if (value is null)
        {
            _slots[slot] = default;
            _managed[slot] = null;
            return;
        }

        _slots[slot] = new StackSlot { Kind = SlotKind.Object, Value = slot };
        _managed[slot] = value;
    }

    /// <summary>The object a slot holds (followed once when it is a reference).</summary>
    public object? GetObject(int slot)
    {
        var s = Follow(slot);
        return _slots[s].Kind == SlotKind.Object ? _managed[_slots[s].Value] : null;
    }

    /// <summary>Makes <paramref name="slot"/> a bound value of <paramref name="binder"/>'s type and returns its block.</summary>
    public int AllocValueType(int slot, ValueTypeBinder binder)
    {
        var count = binder.FieldCount;
        var block = _valueTop - 1;
        if (block - count < 0 || block - count < slot + 1)
            throw new InsufficientExecutionStackException("the script stack is full");
        _valueTop -= count + 1;
        _slots[block] = new StackSlot { Kind = SlotKind.ValueTypeDescriptor, Value = binder.Id, ValueLow = count };
        for (var k = 1; k <= count; k++)
            _slots[block - k] = default;
        _blocks.Add((block, count, false));
        _slots[slot] = new StackSlot { Kind = SlotKind.ValueTypeObjectReference, Value = block };
        _managed[slot] = null;
        return block;
    }

    /// <summary>Releases a slot; a bound value's field slots go back to the region first.</summary>
    public void Free(int slot)
    {
        var s = Follow(slot);
        if (_slots[s].Kind == SlotKind.ValueTypeObjectReference)
            FreeBlock(_slots[s].Value);
        _slots[slot] = default;
        _managed[slot] = null;
    }

    private void FreeBlock(int block)
    {
        for (var i = _blocks.Count - 1; i >= 0; i--)
        {
            if (_blocks[i].Block != block)
                continue;
            _blocks[i] = (block, _blocks[i].Count, true);
            break;
        }

        // Blocks are given back from the region's end, so a block released out of order waits for those after it.
        while (_blocks.Count > 0 && _blocks[^1].Freed)
        {
            _valueTop += _blocks[^1].Count + 1;
            _blocks.RemoveAt(_blocks.Count - 1);
        }
    }

    /// <summary>The binder of the bound value in a slot (followed once), or none.</summary>
    public ValueTypeBinder? BinderOf(int slot)
    {
        var s = Follow(slot);
        return _slots[s].Kind == SlotKind.ValueTypeObjectReference ? Domain.BinderById(_slots[_slots[s].Value].Value) : null;
    }

    /// <summary>Writes a native value into a slot: numbers in place, bound value types into field slots, the rest as objects.</summary>
    public void WriteValue(int slot, object? value)
    {
        switch (value)
        {
            case null:
                PushObject(slot, null);
                return;
            case float f:
                _slots[slot] = StackSlot.FromFloat(f);
                return;
            case bool b:
                _slots[slot] = StackSlot.FromInt(b ? 1 : 0);
                return;
            case int or short or byte or sbyte or ushort or char or Enum when value.GetType() != typeof(uint):
                _slots[slot] = StackSlot.FromInt(Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case long l:
                _slots[slot] = new StackSlot { Kind = SlotKind.Long, Value = (int)(l >> 32), ValueLow = (int)l };
                return;
            case double d:
                var bits = BitConverter.DoubleToInt64Bits(d);
                _slots[slot] = new StackSlot { Kind = SlotKind.Double, Value = (int)(bits >> 32), ValueLow = (int)bits };
                return;
        }

        if (Domain.GetValueTypeBinder(value.GetType()) is { } binder)
        {
            var block = AllocValueType(slot, binder);
            binder.CopyValueTypeToStack(value, block, this);
            return;
        }

        PushObject(slot, value);
    }

    /// <summary>Reads a slot as a native value of <paramref name="type"/>.</summary>
    public object? ReadValue(int slot, Type type)
    {
        var s = Follow(slot);
        var cell = _slots[s];
        switch (cell.Kind)
        {
            case SlotKind.Null:
                return type.IsValueType ? Activator.CreateInstance(type) : null;
            case SlotKind.Float:
                return type == typeof(double) ? cell.Float : cell.Float;
            case SlotKind.Integer:
                if (type == typeof(bool))
                    return cell.Value != 0;
                if (type.IsEnum)
                    return Enum.ToObject(type, cell.Value);
                return type == typeof(object) ? cell.Value : Convert.ChangeType(cell.Value, type, System.Globalization.CultureInfo.InvariantCulture);
            case SlotKind.Long:
                return ((long)cell.Value << 32) | (uint)cell.ValueLow;
            case SlotKind.Double:
                return BitConverter.Int64BitsToDouble(((long)cell.Value << 32) | (uint)cell.ValueLow);
            case SlotKind.Object:
                return _managed[cell.Value];
            case SlotKind.ValueTypeObjectReference:
                var binder = Domain.BinderById(_slots[cell.Value].Value);
                return binder.ToObject(cell.Value, this);
            default:
                throw new InvalidCastException($"a slot of kind {cell.Kind} cannot be read as {type.FullName}");
        }
    }

    /// <summary>Places the arguments from <paramref name="top"/> upwards and returns the new top.</summary>
    public int Push(int top, params object?[] values)
    {
        foreach (var value in values)
            WriteValue(top++, value);
        return top;
    }

    /// <summary>
    /// Calls a native member with its receiver (for instance methods, and for constructors run on an existing value)
    /// and its arguments in the slots below <paramref name="top"/>: the first registered redirection serves it, else
    /// a generated binding, else reflection. Returns the new top; the result, if any, lies just below it.
    /// </summary>
    public int Call(MethodBase method, int top, bool isNewObj = false)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (Domain.GetRedirection(method) is { } redirect)
        {
            LastRoute = CallRoute.Redirection;
            return redirect(this, top, ManagedStack, method, isNewObj);
        }

        if (Domain.GetBinding(method) is { } binding)
        {
            LastRoute = CallRoute.Binding;
            return binding(this, top, ManagedStack, method, isNewObj);
        }

        LastRoute = CallRoute.Reflection;
        return CallByReflection(method, top, isNewObj);
    }

    /// <summary>Serves a call by reflection, whatever is registered for the member (the generated bindings' own path).</summary>
    public int CallByReflection(MethodBase method, int top, bool isNewObj)
    {
        ArgumentNullException.ThrowIfNull(method);
        var parameters = method.GetParameters();
        var argBase = top - parameters.Length;
        var args = new object?[parameters.Length];
        for (var i = 0; i < args.Length; i++)
            args[i] = ReadValue(argBase + i, parameters[i].ParameterType);
        try
        {
            if (method is ConstructorInfo ctor)
            {
                if (isNewObj)
                {
                    var made = ctor.Invoke(args);
                    FreeRange(argBase, top);
                    WriteValue(argBase, made);
                    return argBase + 1;
                }

                // In place: run the constructor on a copy of the value the reference names, then write it back.
                var receiver = argBase - 1;
                var target = Follow(receiver);
                var current = ReadValue(target, ctor.DeclaringType!) ?? RuntimeCopy(ctor.DeclaringType!);
                ctor.Invoke(current, args);
                FreeRange(argBase, top);
                Overwrite(target, current);
                _slots[receiver] = default;
                return receiver;
            }

            var hasReceiver = !method.IsStatic;
            var resultSlot = hasReceiver ? argBase - 1 : argBase;
            var self = hasReceiver ? ReadValue(resultSlot, method.DeclaringType!) : null;
            if (hasReceiver && self is null)
                throw new NullReferenceException();
            var result = method.Invoke(self, args);
            FreeRange(resultSlot, top);
            if (method is MethodInfo { ReturnType: var rt } && rt == typeof(void))
                return resultSlot;
            WriteValue(resultSlot, result);
            return resultSlot + 1;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    private static object RuntimeCopy(Type type) => Activator.CreateInstance(type)!;

    private void Overwrite(int slot, object? value)
    {
        if (_slots[slot].Kind == SlotKind.ValueTypeObjectReference && value is not null && BinderOf(slot) is { } binder && binder.Type == value.GetType())
        {
            binder.CopyValueTypeToStack(value, _slots[slot].Value, this);
            return;
        }

        Free(slot);
        WriteValue(slot, value);
    }

    private void FreeRange(int from, int to)
    {
        for (var i = to - 1; i >= from; i--)
            Free(i);
    }
}
