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
    private readonly Dictionary<string, string[]> _all = new(StringComparer.Ordinal);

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

        CheckGraph();
    }

    public string[] GetAllAssetBundles() => _bundles.ToArray();

    /// <summary>The bundle's own dependency list; empty for a bundle the manifest does not know.</summary>
    public string[] GetDirectDependencies(string bundle) => _direct.TryGetValue(bundle, out var d) ? (string[])d.Clone() : [];

    /// <summary>Direct and indirect dependencies, dependencies first; empty for a bundle the manifest does not know.</summary>
    public string[] GetAllDependencies(string bundle) => _direct.ContainsKey(bundle) ? (string[])Collect(bundle).Clone() : [];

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

    /// <summary>
    /// Every dependency must be a listed bundle and no bundle may depend on itself, directly or through others. The
    /// walk keeps its own stack: a manifest is outside data, and a long chain must not exhaust the thread's stack.
    /// </summary>
    private void CheckGraph()
    {
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false: on the walk's path; true: done
        var stack = new Stack<(string Bundle, int Next)>();
        foreach (var root in _bundles)
        {
            if (state.ContainsKey(root))
                continue;
            state[root] = false;
            stack.Push((root, 0));
            while (stack.Count > 0)
            {
                var (bundle, next) = stack.Pop();
                var deps = _direct[bundle];
                if (next == deps.Length)
                {
                    state[bundle] = true;
                    continue;
                }

                stack.Push((bundle, next + 1));
                var dep = deps[next];
                if (!_direct.ContainsKey(dep))
                    throw new InvalidDataException($"'{bundle}' depends on '{dep}', which the manifest does not list");
                if (state.TryGetValue(dep, out var done))
                {
                    if (!done)
                        throw new InvalidDataException($"the dependencies of '{bundle}' run in a circle through '{dep}'");
                    continue;
                }

                state[dep] = false;
                stack.Push((dep, 0));
            }
        }
    }

    /// <summary>A bundle's dependencies, each after its own, in listed order, each once; worked out at the first ask.</summary>
    private string[] Collect(string bundle)
    {
        lock (_all)
        {
            if (_all.TryGetValue(bundle, out var known))
                return known;
        }

        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        var stack = new Stack<(string Bundle, int Next)>();
        stack.Push((bundle, 0));
        while (stack.Count > 0)
        {
            var (current, next) = stack.Pop();
            var deps = _direct[current];
            if (next == deps.Length)
            {
                if (stack.Count > 0)
                    order.Add(current);
                continue;
            }

            stack.Push((current, next + 1));
            if (seen.Add(deps[next]))
                stack.Push((deps[next], 0));
        }

        var all = order.ToArray();
        lock (_all)
            _all[bundle] = all;
        return all;
    }
}
