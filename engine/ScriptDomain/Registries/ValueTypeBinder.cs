namespace Engine.Scripting;

/// <summary>
/// Tells the domain how to keep a value type's fields directly in stack slots: the value's block holds one field
/// slot per field, field k lying k slots below the block's head.
/// </summary>
public abstract class ValueTypeBinder
{
    /// <summary>The binder's number in its domain, given when it is registered.</summary>
    public int Id { get; internal set; } = -1;

    /// <summary>The domain the binder is registered with, or none.</summary>
    public ScriptDomain? Domain { get; internal set; }

    public abstract Type Type { get; }

    /// <summary>How many field slots a value takes.</summary>
    public abstract int FieldCount { get; }

    /// <summary>Copies a native value, passed as an object, into a bound value's field slots.</summary>
    public abstract void CopyValueTypeToStack(object value, int block, ScriptInterpreter interpreter);

    /// <summary>Makes an object from a bound value.</summary>
    public abstract object ToObject(int block, ScriptInterpreter interpreter);

    /// <summary>Registers the type's constructor replacements with the domain; called once, when the binder is first registered.</summary>
    public virtual void RegisterCLRRedirection(ScriptDomain domain)
    {
    }
}
