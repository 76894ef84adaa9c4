/*
 * Converts colours between the native struct and four float slots of the script stack.
 * RegisterCLRRedirection routes the four-float and three-float constructors to NewColor and
 * NewColor_2. Each handler either fills a value already on the stack or builds one and pushes it,
 * then returns the new stack top.
 */
using System.Reflection;
using Engine;
using Engine.Scripting;

namespace Tessel.R9.Boot;

/// <summary>Binds the colour: fields r, g, b, a.</summary>
public sealed class ColorBinder : StructTypeBinder<Color>
{
    public override int FieldCount => 4;

    public override void CopyValueTypeToStack(ref Color value, int block, ScriptInterpreter interpreter)
    {
        SetField(interpreter, block, 1, value.R);
        SetField(interpreter, block, 2, value.G);
        SetField(interpreter, block, 3, value.B);
        SetField(interpreter, block, 4, value.A);
    }

    public override void AssignFromStack(ref Color value, int block, ScriptInterpreter interpreter)
        => value = new Color(Field(interpreter, block, 1), Field(interpreter, block, 2), Field(interpreter, block, 3), Field(interpreter, block, 4));

    public override void RegisterCLRRedirection(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        domain.RegisterCLRMethodRedirection(FloatConstructor(4), NewColor);
        domain.RegisterCLRMethodRedirection(FloatConstructor(3), NewColor_2);
    }

    /// <summary>
    /// With top 10 the arguments are slots 6 to 9: a new colour goes to slot 6 and 7 is returned,
    /// while an in-place call returns the receiver's slot, 5.
    /// </summary>
    public static int NewColor(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
    {
        if (!isNewObj)
            return ConstructInPlace(interpreter, top, 4, 4);
        var v = new Color(Arg(interpreter, top, 4, 1), Arg(interpreter, top, 4, 2), Arg(interpreter, top, 4, 3), Arg(interpreter, top, 4, 4));
        return PushNew(ref v, interpreter, top, 4, managedStack);
    }

    public static int NewColor_2(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
    {
        // Three copied arguments leave only field 4, which takes fillFirst, so alpha becomes 1
        // here just as in the new-object path below.
        if (!isNewObj)
            return ConstructInPlace(interpreter, top, 3, 4, fillFirst: 1f);
        var v = new Color(Arg(interpreter, top, 3, 1), Arg(interpreter, top, 3, 2), Arg(interpreter, top, 3, 3), 1f);
        return PushNew(ref v, interpreter, top, 3, managedStack);
    }
}
