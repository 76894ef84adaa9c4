/*
 * Carries a four-float vector across the script stack and replaces three of its constructors.
 * NewVector4, NewVector4_2 and NewVector4_3 take four, three and two floats, and components not
 * passed become 0. The argument count each handler gives to Arg, PushNew and ConstructInPlace must
 * equal that of the constructor it is registered for, because slots are counted down from the top.
 */
using System.Numerics;
using System.Reflection;
using Engine.Scripting;

namespace Tessel.R9.Boot;

/// <summary>Binds the 4-float vector: fields x, y, z, w.</summary>
public sealed class Vector4Binder : StructTypeBinder<Vector4>
{
    public override int FieldCount => 4;

    public override void CopyValueTypeToStack(ref Vector4 value, int block, ScriptInterpreter interpreter)
    {
        SetField(interpreter, block, 1, value.X);
        SetField(interpreter, block, 2, value.Y);
        SetField(interpreter, block, 3, value.Z);
        SetField(interpreter, block, 4, value.W);
    }

    public override void AssignFromStack(ref Vector4 value, int block, ScriptInterpreter interpreter)
        => value = new Vector4(Field(interpreter, block, 1), Field(interpreter, block, 2), Field(interpreter, block, 3), Field(interpreter, block, 4));

    public override void RegisterCLRRedirection(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        // FloatConstructor matches only when all parameters are floats and their count is exact,
        // so a constructor taking a Vector3 and a float is not picked for these handlers.
        domain.RegisterCLRMethodRedirection(FloatConstructor(4), NewVector4);
        domain.RegisterCLRMethodRedirection(FloatConstructor(3), NewVector4_2);
        domain.RegisterCLRMethodRedirection(FloatConstructor(2), NewVector4_3);
    }

    public static int NewVector4(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
    {
        if (!isNewObj)
            return ConstructInPlace(interpreter, top, 4, 4);
        var v = new Vector4(Arg(interpreter, top, 4, 1), Arg(interpreter, top, 4, 2), Arg(interpreter, top, 4, 3), Arg(interpreter, top, 4, 4));
        return PushNew(ref v, interpreter, top, 4, managedStack);
    }

    public static int NewVector4_2(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
    {
        if (!isNewObj)
            return ConstructInPlace(interpreter, top, 3, 4);
        var v = new Vector4(Arg(interpreter, top, 3, 1), Arg(interpreter, top, 3, 2), Arg(interpreter, top, 3, 3), 0f);
        return PushNew(ref v, interpreter, top, 3, managedStack);
    }

    public static int NewVector4_3(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
    {
        // Fields 3 and 4 take fillFirst and fillSecond, both 0 by default; with top 10, slots 8
        // and 9 become x and y and receiver slot 7 is returned.
        if (!isNewObj)
            return ConstructInPlace(interpreter, top, 2, 4);
        var v = new Vector4(Arg(interpreter, top, 2, 1), Arg(interpreter, top, 2, 2), 0f, 0f);
        return PushNew(ref v, interpreter, top, 2, managedStack);
    }
}
