using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scripting;

/// <summary>
/// The delegate shapes a script method may take when it becomes a native callback, and the converters from such a
/// callback to other native delegate types. The first registration of a shape or a converter stays.
/// </summary>
public sealed class DelegateManager
{
    private readonly ConcurrentDictionary<string, Type> _shapes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Type, Func<Delegate, Delegate>> _converters = new();

    public void RegisterMethodDelegate<T1>() => RegisterShape(typeof(Action<T1>));

    public void RegisterMethodDelegate<T1, T2>() => RegisterShape(typeof(Action<T1, T2>));

    public void RegisterFunctionDelegate<TResult>() => RegisterShape(typeof(Func<TResult>));

    public void RegisterFunctionDelegate<T1, TResult>() => RegisterShape(typeof(Func<T1, TResult>));

    public void RegisterFunctionDelegate<T1, T2, TResult>() => RegisterShape(typeof(Func<T1, T2, TResult>));

    /// <summary>Registers the shape of <paramref name="delegateType"/> (its parameter and result types).</summary>
    public void RegisterShape(Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        _shapes.TryAdd(ShapeOf(delegateType.GetMethod("Invoke")!), delegateType);
    }

    /// <summary>Registers how a callback of a registered shape becomes a <typeparamref name="TDelegate"/>.</summary>
    public void RegisterDelegateConvertor<TDelegate>(Func<Delegate, Delegate> convert)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(convert);
        _converters.TryAdd(typeof(TDelegate), convert);
    }

    public bool HasShape(Type delegateType) => _shapes.ContainsKey(ShapeOf(delegateType.GetMethod("Invoke")!));

    public bool HasConverter(Type delegateType) => _converters.ContainsKey(delegateType);

    /// <summary>
    /// The script method <paramref name="method"/> (on <paramref name="target"/>, none for a static one) as a native
    /// <paramref name="delegateType"/>. A shape or a converter that was never registered is a clear error.
    /// </summary>
    public Delegate ConvertToDelegate(Type delegateType, MethodInfo method, object? target)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        ArgumentNullException.ThrowIfNull(method);
        if (!typeof(Delegate).IsAssignableFrom(delegateType))
            throw new ArgumentException($"{delegateType.FullName} is not a delegate type", nameof(delegateType));
        var shape = ShapeOf(method);
        if (!_shapes.TryGetValue(shape, out var shapeType))
            throw new NotSupportedException($"no delegate adapter is registered for the shape {shape} of {method.DeclaringType?.FullName}.{method.Name}");
        var callback = Delegate.CreateDelegate(shapeType, method.IsStatic ? null : target, method);
        if (delegateType == shapeType)
            return callback;
        if (!_converters.TryGetValue(delegateType, out var convert))
            throw new NotSupportedException($"no delegate converter to {delegateType.FullName} is registered");
        var converted = convert(callback);
        return delegateType.IsInstanceOfType(converted)
            ? converted
            : throw new InvalidCastException($"the converter to {delegateType.FullName} made a {converted.GetType().FullName}");
    }

    private static string ShapeOf(MethodInfo method)
        => "(" + string.Join(", ", method.GetParameters().Select(p => p.ParameterType.FullName)) + ") -> " + method.ReturnType.FullName;
}
