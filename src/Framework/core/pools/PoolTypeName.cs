/*
 * Builds a type's display name by recursing through its generic arguments into one StringBuilder,
 * so nested generics are written out in full.
 */
using System.Text;

namespace Tessel.R9.Framework;

/// <summary>Readable names of pooled types for the pools' report lines ("CapList&lt;Int32&gt;").</summary>
internal static class PoolTypeName
{
    public static string Of(Type type)
    {
        var sb = new StringBuilder();
        Append(sb, type);
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, Type type)
    {
        if (!type.IsGenericType)
        {
            sb.Append(type.Name);
            return;
        }
        var name = type.Name;
        // Reflection names end in a backtick and arity: "Dictionary`2" is cut to "Dictionary",
        // giving "Dictionary<String,Int32>".
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        // List<T>.Enumerator is generic yet has no backtick in its name, so IndexOf gives -1.
        sb.Append(tick < 0 ? name : name[..tick]).Append('<');
        var args = type.GetGenericArguments();
        for (var i = 0; i < args.Length; i++)
        {
            if (i > 0)
                sb.Append(',');
            Append(sb, args[i]);
        }
        sb.Append('>');
    }
}
