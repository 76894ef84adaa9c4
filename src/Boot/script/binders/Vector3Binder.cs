/*
 * Carries a three-float vector across the script stack, one component to a field slot. Its two
 * constructors have separate handlers: NewVector3 takes all three components, NewVector3_2 takes x
 * and y and sets z to 0. Both leave the slot arithmetic to StructTypeBinder.
 */
using System.Numerics;
using System.Reflection;
using Engine.Scripting;

namespace Tessel.R9.Boot;

/// <summary>Binds the 3-float vector: fields x, y, z.</summary>
public sealed class Vector3Binder : StructTypeBinder<Vector3>
{
    public override int FieldCount => 3;

    public override void CopyValueTypeToStack(ref Vector3 value, int block, ScriptInterpreter interpreter)
    {
        SetField(interpreter, block, 1, value.X);
        SetField(interpreter, block, 2, value.Y);
        SetField(interpreter, block, 3, value.Z);
    }

    public override void AssignFromStack(ref Vector3 value, int block, ScriptInterpreter interpreter)
        => value = new Vector3(Field(interpreter, block, 1), Field(interpreter, block, 2), Field(interpreter, block, 3));

    public override void RegisterCLRRedirection(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        domain.RegisterCLRMethodRedirection(FloatConstructor(3), NewVector3);
        domain.RegisterCLRMethodRedirection(FloatConstructor(2), NewVector3_2);
    }

    public static int NewVector3(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
    {
        if (!isNewObj)
            return ConstructInPlace(interpreter, top, 3, 3);
        var v = new Vector3(Arg(interpreter, top, 3, 1), Arg(interpreter, top, 3, 2), Arg(interpreter, top, 3, 3));
        return PushNew(ref v, interpreter, top, 3, managedStack);
    }

    public static int NewVector3_2(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
    {
        // Two arguments for three fields: the fill loop runs once, for k = 3, and writes the
        // default 0, so a z left from the receiver's earlier value does not survive.
        if (!isNewObj)
            return ConstructInPlace(interpreter, top, 2, 3);
        var v = new Vector3(Arg(interpreter, top, 2, 1), Arg(interpreter, top, 2, 2), 0f);
        return PushNew(ref v, interpreter, top, 2, managedStack);
    }
}
