using System.Reflection;
using Engine.Scripting;

namespace Tessel.R9.Boot;

/// <summary>
/// One forwarded method of an adaptor object: looked up on the script type on first use, by name and parameter
/// count (or by name alone), then by a second name when the first is missing; the result, found or not, is kept.
/// </summary>
internal sealed class ForwardedMethod(string name, int parameterCount, string? otherName = null)
{
    private MethodInfo? _method;
    private bool _looked;

    public MethodInfo? Get(object instance)
    {
        if (_looked)
            return _method;
        var type = instance.GetType();
        _method = ScriptDomain.GetMethod(type, name, parameterCount);
        if (_method is null && otherName is not null)
            _method = ScriptDomain.GetMethod(type, otherName, parameterCount);
        _looked = true;
        return _method;
    }

    /// <summary>Calls the method, or raises the not-implemented error when the script type lacks it.</summary>
    public object? Call(object instance, params object?[] args)
    {
        var method = Get(instance) ?? throw new NotImplementedException(
            $"the script type {instance.GetType().FullName} has no method {name}" + (parameterCount < 0 ? string.Empty : $" taking {parameterCount} arguments"));
        return ScriptDomain.Invoke(method, instance, args);
    }

    /// <summary>Calls the method when the script type has it; says whether it did.</summary>
    public bool TryCall(object instance, out object? result)
    {
        result = null;
        if (Get(instance) is not { } method)
            return false;
        result = ScriptDomain.Invoke(method, instance, null);
        return true;
    }
}
