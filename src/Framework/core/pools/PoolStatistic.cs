using System.Reflection;

namespace Tessel.R9.Framework;

/// <summary>
/// Prints the state of the pools registered here, on demand. Nothing registers a pool by itself:
/// code that wants one reported adds the pool's type (for example <c>typeof(ObjectPool&lt;X&gt;)</c>).
/// </summary>
public static class PoolStatistic
{
    /// <summary>The pool types to report, in the order they were added.</summary>
    public static HashSet<Type> poolTypes { get; } = new();

    /// <summary>
    /// Calls each registered type's static <c>PrintPool</c> (public or internal, no arguments);
    /// a type without one is skipped.
    /// </summary>
    /// <remarks>
    /// The operation is found by name when the report is asked for, so a type can be registered
    /// before its pool has been used, and any type that offers such an operation can be reported.
    /// </remarks>
    public static void PrintStatistic()
    {
        foreach (var type in poolTypes)
        {
            var print = type.GetMethod(
                "PrintPool", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (print is null || type.ContainsGenericParameters)
                continue;
            print.Invoke(null, null);
        }
    }
}
