namespace Engine.Scripting;

/// <summary>A binder of the value type <typeparamref name="T"/>: its typed hooks move fields without boxing.</summary>
public abstract class ValueTypeBinder<T> : ValueTypeBinder
    where T : struct
{
    public sealed override Type Type => typeof(T);

    public override void CopyValueTypeToStack(object value, int block, ScriptInterpreter interpreter)
    {
        var v = (T)value;
        CopyValueTypeToStack(ref v, block, interpreter);
    }

    /// <summary>Copies a native value into the field slots of <paramref name="block"/>.</summary>
    public abstract void CopyValueTypeToStack(ref T value, int block, ScriptInterpreter interpreter);

    /// <summary>Fills a native value from the field slots of <paramref name="block"/>.</summary>
    public abstract void AssignFromStack(ref T value, int block, ScriptInterpreter interpreter);
}
