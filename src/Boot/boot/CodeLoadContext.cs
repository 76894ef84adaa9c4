using System.Reflection;
using System.Runtime.Loader;

namespace Tessel.R9.Boot;

/// <summary>
/// The one load context of the code layers. Every layer loaded from bytes, or from the package by name, goes here,
/// so a later file resolves the earlier ones and the boot layer by name; anything else (the engine, the class
/// library, packages) resolves to the default context's copy, so every layer shares the engine's types.
/// </summary>
internal sealed class CodeLoadContext : AssemblyLoadContext
{
    private readonly Dictionary<string, Assembly> _loaded = new(StringComparer.OrdinalIgnoreCase);
    private readonly Lock _gate = new();

    public CodeLoadContext()
        : base("Tessel.Code", isCollectible: false)
    {
    }

    public Assembly? Find(string simpleName)
    {
        lock (_gate)
        {
            if (_loaded.TryGetValue(simpleName, out var known))
                return known;
        }

        // The boot layer loads the files after it into its own context directly.
        foreach (var held in Assemblies)
        {
            if (string.Equals(held.GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase))
                return held;
        }

        return null;
    }

    public Assembly AddFromStream(Stream dll, Stream? pdb)
    {
        lock (_gate)
        {
            var assembly = LoadFromStream(dll, pdb);
            _loaded[assembly.GetName().Name!] = assembly;
            return assembly;
        }
    }

    public Assembly AddFromPath(string path)
    {
        lock (_gate)
        {
            var assembly = LoadFromAssemblyPath(path);
            _loaded[assembly.GetName().Name!] = assembly;
            return assembly;
        }
    }

    protected override Assembly? Load(AssemblyName assemblyName) =>
        assemblyName.Name is { } name ? Find(name) : null;
}
