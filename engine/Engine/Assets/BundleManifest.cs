using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// The list of all bundles of a build with their direct dependencies: {"bundles": {"name": {"deps": [...]}}}.
/// All dependencies of a bundle (direct and indirect) come in a fixed order: each dependency after its own
/// dependencies, in the order they are listed, each once.
/// </summary>
public sealed class BundleManifest : EngineObject
{
    private readonly List<string> _bundles;
    private readonly Dictionary<string, string[]> _direct;
    private readonly Dictionary<string, string[]> _all;

    public BundleManifest(string name, IReadOnlyList<(string Bundle, IReadOnlyList<string> Deps)> bundles)
        : base(name)
    {
        _bundles = new List<string>(bundles.Count);
        _direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (bundle, deps) in bundles)
        {
            if (string.IsNullOrEmpty(bundle) || !_direct.TryAdd(bundle, deps.ToArray()))
                throw new InvalidDataException($"the manifest lists the bundle '{bundle}' twice or without a name");
            _bundles.Add(bundle);
        }

        _all = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var bundle in _bundles)
            _all[bundle] = Collect(bundle);
    }

    public string[] GetAllAssetBundles() => _bundles.ToArray();

    /// <summary>The bundle's own dependency list; empty for a bundle the manifest does not know.</summary>
    public string[] GetDirectDependencies(string bundle) => _direct.TryGetValue(bundle, out var d) ? (string[])d.Clone() : [];

    /// <summary>Direct and indirect dependencies, dependencies first; empty for a bundle the manifest does not know.</summary>
    public string[] GetAllDependencies(string bundle) => _all.TryGetValue(bundle, out var d) ? (string[])d.Clone() : [];

    public static BundleManifest Decode(string name, byte[] data)
    {
        using var doc = Json.Parse(data, "manifest");
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("a manifest needs a \"bundles\" object");
        var list = new List<(string, IReadOnlyList<string>)>();
        foreach (var b in bundles.EnumerateObject())
        {
            var deps = new List<string>();
            if (b.Value.ValueKind == JsonValueKind.Object && b.Value.TryGetProperty("deps", out var d))
            {
                if (d.ValueKind != JsonValueKind.Array)
                    throw new InvalidDataException($"the dependencies of '{b.Name}' must be an array");
                foreach (var item in d.EnumerateArray())
                    deps.Add(item.ValueKind == JsonValueKind.String ? item.GetString()! : throw new InvalidDataException($"a dependency of '{b.Name}' is not a text"));
            }

            list.Add((b.Name, deps));
        }

        return new BundleManifest(name, list);
    }

    private string[] Collect(string bundle)
    {
        var order = new List<string>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        var onPath = new HashSet<string>(StringComparer.Ordinal) { bundle };
        Visit(bundle, order, done, onPath);
        return order.ToArray();
    }

    private void Visit(string bundle, List<string> order, HashSet<string> done, HashSet<string> onPath)
    {
        foreach (var dep in _direct[bundle])
        {
            if (!_direct.ContainsKey(dep))
                throw new InvalidDataException($"'{bundle}' depends on '{dep}', which the manifest does not list");
            if (!onPath.Add(dep))
                throw new InvalidDataException($"the dependencies of '{bundle}' run in a circle through '{dep}'");
            if (done.Add(dep))
            {
                Visit(dep, order, done, onPath);
                order.Add(dep);
            }

            onPath.Remove(dep);
        }
    }
}
