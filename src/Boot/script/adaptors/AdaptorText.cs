using Engine.Scripting;

namespace Tessel.R9.Boot;

/// <summary>The text form of an adaptor object: the script's own override when it has one, else its type's full name.</summary>
internal static class AdaptorText
{
    public static string Of(ScriptDomain domain, object instance)
    {
        var type = instance.GetType();
        var root = typeof(object).GetMethod(nameof(ToString), Type.EmptyTypes)!;
        var most = type.GetMethod(root.Name, Type.EmptyTypes);
        if (most is not null && !domain.IsScriptType(most.DeclaringType))
            return type.FullName ?? type.Name;
        return instance.ToString() ?? string.Empty;
    }
}
