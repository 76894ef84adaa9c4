namespace Engine.Scripting;

/// <summary>
/// A script object as native generic code holds it when a script type is a type argument (comparers, enumerators,
/// containers read from JSON): the handle around the object, with the object's own equality and text.
/// </summary>
public sealed class ScriptInstance(object value)
{
    public object Value { get; } = value ?? throw new ArgumentNullException(nameof(value));

    public override string? ToString() => Value.ToString();

    public override bool Equals(object? obj) => obj is ScriptInstance other && Equals(Value, other.Value);

    public override int GetHashCode() => Value.GetHashCode();
}
