using System.Reflection;
using System.Runtime.Loader;

namespace Engine.Scripting;

/// <summary>
/// Holds the script assemblies of one domain apart from the host's code. References that are not script assemblies
/// resolve to the host's copies (through the host's resolver, else the default context), so a script and the
/// framework share their types and a script calls the framework directly.
/// </summary>
internal sealed class ScriptLoadContext : AssemblyLoadContext
{
    private readonly Func<AssemblyName, Assembly?>? _hostResolver;
    private readonly Dictionary<string, Assembly> _scripts = new(StringComparer.OrdinalIgnoreCase);
    private readonly Lock _gate = new();

    public ScriptLoadContext(string name, Func<AssemblyName, Assembly?>? hostResolver)
        : base(name, isCollectible: true) => _hostResolver = hostResolver;

    public Assembly Add(Stream dll, Stream? pdb)
    {
        lock (_gate)
        {
            var assembly = LoadFromStream(dll, pdb);
            _scripts[assembly.GetName().Name!] = assembly;
            return assembly;
        }
    }

    public IReadOnlyList<Assembly> Scripts
    {
        get
        {
            lock (_gate)
                return _scripts.Values.ToArray();
        }
    }

    /// <summary>
    /// Forgets the script assemblies and unloads. The table must be emptied first: while the context holds its own
    /// assemblies, the runtime's handle on the unloading context keeps them, and so itself, alive for good.
    /// </summary>
    public void Release()
    {
        lock (_gate)
            _scripts.Clear();
        Unload();
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        lock (_gate)
        {
            if (assemblyName.Name is { } name && _scripts.TryGetValue(name, out var script))
                return script;
        }

        return _hostResolver?.Invoke(assemblyName);
    }
}
