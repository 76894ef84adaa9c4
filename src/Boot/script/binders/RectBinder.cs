/*
 * Keeps a rectangle on the script stack as origin and size, in the order its four-float
 * constructor takes them. That shared order lets ConstructInPlace copy argument slots straight
 * into field slots. NewRect chooses between that copy and building a new value to push.
 */
using System.Reflection;
using Engine;
using Engine.Scripting;

namespace Tessel.R9.Boot;

/// <summary>Binds the rectangle: fields x, y, width, height (its position and size, not its corners).</summary>
public sealed class RectBinder : StructTypeBinder<Rect>
{
    public override int FieldCount => 4;

    public override void CopyValueTypeToStack(ref Rect value, int block, ScriptInterpreter interpreter)
    {
        SetField(interpreter, block, 1, value.X);
        SetField(interpreter, block, 2, value.Y);
        // Slot 3 holds an extent, not a right edge: a rectangle from x 2 to x 7 stores 2 in slot 1
        // and 5 here.
        SetField(interpreter, block, 3, value.Width);
        SetField(interpreter, block, 4, value.Height);
    }

    public override void AssignFromStack(ref Rect value, int block, ScriptInterpreter interpreter)
        => value = new Rect(Field(interpreter, block, 1), Field(interpreter, block, 2), Field(interpreter, block, 3), Field(interpreter, block, 4));

    public override void RegisterCLRRedirection(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        domain.RegisterCLRMethodRedirection(FloatConstructor(4), NewRect);
    }

    public static int NewRect(ScriptInterpreter interpreter, int top, IList<object?> managedStack, MethodBase method, bool isNewObj)
    {
        if (!isNewObj)
            return ConstructInPlace(interpreter, top, 4, 4);
        var v = new Rect(Arg(interpreter, top, 4, 1), Arg(interpreter, top, 4, 2), Arg(interpreter, top, 4, 3), Arg(interpreter, top, 4, 4));
        return PushNew(ref v, interpreter, top, 4, managedStack);
    }
}
