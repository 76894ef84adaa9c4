namespace Engine.Platform;

/// <summary>An object of the native side of the platform, called by method name with plain arguments.</summary>
public abstract class NativeObject
{
    /// <summary>Calls a method that returns nothing the caller needs.</summary>
    public void Call(string method, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        Invoke(method, args ?? []);
    }

    /// <summary>Calls a method and returns its result as a <typeparamref name="T"/>.</summary>
    public T? Call<T>(string method, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        var result = Invoke(method, args ?? []);
        return result switch
        {
            null => default,
            T typed => typed,
            _ => throw new NativeCallException($"{method} returned a {result.GetType().Name}, not a {typeof(T).Name}."),
        };
    }

    /// <summary>
    /// Runs the named method. Throws <see cref="NativeCallException"/> for a method this object does not have or
    /// arguments that do not fit it, as the native side does.
    /// </summary>
    protected abstract object? Invoke(string method, object?[] args);

    /// <summary>The argument at <paramref name="index"/> as a <typeparamref name="T"/>, or the bridge's error.</summary>
    protected static T Argument<T>(string method, object?[] args, int index, int count)
    {
        if (args.Length != count)
            throw new NativeCallException($"{method} takes {count} arguments, not {args.Length}.");
        if (args[index] is T typed)
            return typed;
        throw new NativeCallException($"Argument {index} of {method} must be a {typeof(T).Name}.");
    }
}
