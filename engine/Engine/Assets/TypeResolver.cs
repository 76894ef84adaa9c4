using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Assets;

/// <summary>
/// Finds a type by its full name in every loaded assembly. Stored descriptions name the component and settings
/// types they hold, and those types live in the system's own assemblies, which the engine does not reference.
/// </summary>
internal static class TypeResolver
{
    // Only hits are kept: an assembly loaded later (the game logic) may still bring a name that is missing now.
    private static readonly ConcurrentDictionary<string, Type> Found = new(StringComparer.Ordinal);

    public static Type? Find(string fullName)
    {
        if (string.IsNullOrWhiteSpace(fullName))
            return null;
        if (Found.TryGetValue(fullName, out var known))
            return known;
        var type = Type.GetType(fullName, throwOnError: false);
        if (type is null)
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                type = SafeGetType(assembly, fullName);
                if (type is not null)
                    break;
            }
        }

        if (type is not null)
            Found[fullName] = type;
        return type;
    }

    private static Type? SafeGetType(Assembly assembly, string fullName)
    {
        try
        {
            return assembly.GetType(fullName, throwOnError: false);
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }
}
