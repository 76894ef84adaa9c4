using System.Reflection;
using Engine.Diagnostics;

namespace Engine;

/// <summary>
/// Finds and calls the receivers of named messages. The lookup by reflection runs once per component type and
/// message name; the answer (a receiver or "none") is kept for the life of the process.
/// </summary>
internal static class MessageReceivers
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<(Type Type, string Method), MessageReceiver?> Cache = new();
    private static readonly Dictionary<(Type Type, string Method, Type Arg), MessageReceiver?> ValueCache = new();

    /// <summary>
    /// Sends a message with a value of any type: the most derived one-parameter method that takes the value's type,
    /// else the parameterless one.
    /// </summary>
    internal static void SendValue(Component component, string method, object? arg) =>
        Invoke(FindValue(component.GetType(), method, arg?.GetType() ?? typeof(object)), component, arg);

    private static MessageReceiver? FindValue(Type type, string method, Type arg)
    {
        lock (ValueCache)
        {
            if (ValueCache.TryGetValue((type, method, arg), out var cached))
                return cached;
            var receiver = LookupValue(type, method, arg);
            ValueCache[(type, method, arg)] = receiver;
            return receiver;
        }
    }

    // Apart from the cached path: the test's closure over the value's type would otherwise be made on every send,
    // found in the cache or not.
    private static MessageReceiver? LookupValue(Type type, string method, Type arg)
    {
        var (withValue, withNothing) = Candidates(type, method, p => p.IsAssignableFrom(arg));
        return withValue is not null
            ? new MessageReceiver(MethodInvoker.Create(withValue), TakesString: true)
            : withNothing is null ? null : new MessageReceiver(MethodInvoker.Create(withNothing), TakesString: false);
    }

    /// <summary>
    /// The receivers of a message on a component type: its most derived one-parameter method of that name whose
    /// parameter type <paramref name="takes"/> accepts, and its most derived parameterless one. Looked up once per
    /// type and message, so the test may be a closure.
    /// </summary>
    internal static (MethodInfo? WithValue, MethodInfo? WithNothing) Candidates(Type type, string method, Func<Type, bool> takes)
    {
        MethodInfo? withValue = null;
        MethodInfo? withNothing = null;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Members))
            {
                if (m.Name != method || m.IsGenericMethodDefinition)
                    continue;
                var parameters = m.GetParameters();
                if (parameters.Length == 1 && takes(parameters[0].ParameterType))
                    withValue ??= m;
                else if (parameters.Length == 0)
                    withNothing ??= m;
            }
        }

        return (withValue, withNothing);
    }

    internal static void Send(Component component, string method, string? arg) =>
        Invoke(Find(component.GetType(), method), component, arg);

    private static void Invoke(MessageReceiver? receiver, Component component, object? arg)
    {
        if (receiver is null)
            return;
        try
        {
            if (receiver.TakesString)
                receiver.Invoker.Invoke(component, arg);
            else
                receiver.Invoker.Invoke(component);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Log.Exception(e.InnerException);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static MessageReceiver? Find(Type type, string method)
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

    /// <summary>The most derived one-string method of that name, else the most derived parameterless one.</summary>
    private static MessageReceiver? Lookup(Type type, string method)
    {
        var (withString, withNothing) = Candidates(type, method, static p => p == typeof(string));
        if (withString is not null)
            return new MessageReceiver(MethodInvoker.Create(withString), TakesString: true);
        return withNothing is null ? null : new MessageReceiver(MethodInvoker.Create(withNothing), TakesString: false);
    }
}
