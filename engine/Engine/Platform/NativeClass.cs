namespace Engine.Platform;

/// <summary>A class of the native side, found by its full name; it offers static fields by name.</summary>
public sealed class NativeClass
{
    private readonly Dictionary<string, object?> _statics = new(StringComparer.Ordinal);

    public NativeClass(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public void SetStatic(string field, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        _statics[field] = value;
    }

    /// <summary>The value of a static field; the bridge's error for a field the class does not have or a value of another type.</summary>
    public T? GetStatic<T>(string field)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        if (!_statics.TryGetValue(field, out var value))
            throw new NativeCallException($"{Name} has no static field {field}.");
        return value switch
        {
            null => default,
            T typed => typed,
            _ => throw new NativeCallException($"{Name}.{field} is a {value.GetType().Name}, not a {typeof(T).Name}."),
        };
    }
}
