using System.Reflection;
using Engine.Diagnostics;

namespace Engine;

/// <summary>
/// Receivers of named messages whose argument is a value of type <typeparamref name="T"/> known when sending, called
/// through typed delegates so that a number or a small record reaches its receiver without being boxed: a list that
/// tells its cells their index every few frames must not make garbage for it. A receiver whose parameter is not
/// exactly <typeparamref name="T"/> (an object parameter, or none) goes the general way instead.
/// </summary>
internal static class TypedMessageReceivers<T>
{
    private static readonly Dictionary<(Type Type, string Method), Action<Component, T>?> Cache = new();
    private static readonly Action<Component, T> Nothing = (_, _) => { };

    /// <summary>The typed receiver of a component type, or none when the message must go the general way.</summary>
    internal static Action<Component, T>? Find(Type type, string method)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, method), out var cached))
                return cached;
            var receiver = Lookup(type, method);
            Cache[(type, method)] = receiver;
            return receiver;
        }
    }

    internal static void Invoke(Action<Component, T> receiver, Component component, T arg)
    {
        try
        {
            receiver(component, arg);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    // The same choice as the general lookup: the most derived one-parameter method the value fits, else the most
    // derived parameterless one. Typed when that parameter is exactly T (or there is none) and the method returns
    // nothing; no method at all is a typed no-op, so that a component without a handler costs nothing.
    private static Action<Component, T>? Lookup(Type type, string method)
    {
        var (withValue, withNothing) = MessageReceivers.Candidates(type, method, static p => p.IsAssignableFrom(typeof(T)));
        if (withValue is not null)
        {
            if (withValue.GetParameters()[0].ParameterType != typeof(T) || withValue.ReturnType != typeof(void))
                return null;
            return (Action<Component, T>)Binder(nameof(Bind), withValue).Invoke(null, [withValue])!;
        }

        if (withNothing is null)
            return Nothing;
        if (withNothing.ReturnType != typeof(void))
            return null;
        return (Action<Component, T>)Binder(nameof(BindWithoutValue), withNothing).Invoke(null, [withNothing])!;
    }

    private static MethodInfo Binder(string name, MethodInfo target) =>
        typeof(TypedMessageReceivers<T>).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(target.DeclaringType!);

    private static Action<Component, T> BindWithoutValue<TComponent>(MethodInfo method)
        where TComponent : Component
    {
        var typed = method.CreateDelegate<Action<TComponent>>();
        return (c, _) => typed((TComponent)c);
    }

    private static Action<Component, T> Bind<TComponent>(MethodInfo method)
        where TComponent : Component
    {
        var typed = method.CreateDelegate<Action<TComponent, T>>();
        return (c, a) => typed((TComponent)c, a);
    }
}
