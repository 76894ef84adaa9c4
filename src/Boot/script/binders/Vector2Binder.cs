/*
 * Moves a two-float vector between its native form and two stack slots, and serves its two-float
 * constructor through NewVector2, which writes into an existing value or pushes a new one.
 */
using System.Numerics;
using System.Reflection;
using Engine.Scripting;

namespace Tessel.R9.Boot;

/// <summary>Binds the 2-float vector: fields x, y.</summary>
public sealed class Vector2Binder : StructTypeBinder<Vector2>
{
    public override int FieldCount => 2;

    public override void CopyValueTypeToStack(ref Vector2 value, int block, ScriptInterpreter interpreter)
    {
        SetField(interpreter, block, 1, value.X);
        SetField(interpreter, block, 2, value.Y);
    }

    public override void AssignFromStack(ref Vector2 value, int block, ScriptInterpreter interpreter)
        => value = new Vector2(Field(interpreter, block, 1), Field(interpreter, block, 2));

    public override void RegisterCLRRedirection(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        domain.RegisterCLRMethodRedirection(FloatConstructor(2), NewVector2);
    }

    public static int NewVector2(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
    {
        if (!isNewObj)
            return ConstructInPlace(interpreter, top, 2, 2);
        var v = new Vector2(Arg(interpreter, top, 2, 1), Arg(interpreter, top, 2, 2));
        // With top 10 the arguments are slots 8 and 9; the vector replaces slot 8, slot 9 is given
        // up, and the returned top is 9.
        return PushNew(ref v, interpreter, top, 2, managedStack);
    }
}
