/*
 * Lets scripts hold a quaternion as four floats below its block index. CopyValueTypeToStack and
 * AssignFromStack must agree on which slot holds which component, or values change on a round
 * trip. NewQuaternion serves the four-float constructor for both new and existing values.
 */
using System.Numerics;
using System.Reflection;
using Engine.Scripting;

namespace Tessel.R9.Boot;

/// <summary>Binds the quaternion: fields x, y, z, w.</summary>
public sealed class QuaternionBinder : StructTypeBinder<Quaternion>
{
    public override int FieldCount => 4;

    public override void CopyValueTypeToStack(ref Quaternion value, int block, ScriptInterpreter interpreter)
    {
        SetField(interpreter, block, 1, value.X);
        SetField(interpreter, block, 2, value.Y);
        SetField(interpreter, block, 3, value.Z);
        SetField(interpreter, block, 4, value.W);
    }

    public override void AssignFromStack(ref Quaternion value, int block, ScriptInterpreter interpreter)
        => value = new Quaternion(Field(interpreter, block, 1), Field(interpreter, block, 2), Field(interpreter, block, 3), Field(interpreter, block, 4));

    public override void RegisterCLRRedirection(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        domain.RegisterCLRMethodRedirection(FloatConstructor(4), NewQuaternion);
    }

    public static int NewQuaternion(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
    {
        // An existing receiver gets the four argument slots copied into block - 1 to block - 4;
        // with top 10 it sits in slot 5, and that index is returned.
        if (!isNewObj)
            return ConstructInPlace(interpreter, top, 4, 4);
        var v = new Quaternion(Arg(interpreter, top, 4, 1), Arg(interpreter, top, 4, 2), Arg(interpreter, top, 4, 3), Arg(interpreter, top, 4, 4));
        return PushNew(ref v, interpreter, top, 4, managedStack);
    }
}
