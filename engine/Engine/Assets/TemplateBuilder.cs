using System.Text.Json;
using Engine.Diagnostics;

namespace Engine.Assets;

/// <summary>
/// Builds stored trees of scene objects in two passes that can be spread over frames: first every object with its
/// components (roots held inactive, so nothing wakes), then every component's stored values, references to other
/// objects of the same trees included; only then are the roots switched on. References may point anywhere in the
/// trees, so no value is set before every object exists.
/// </summary>
internal sealed class TemplateBuilder
{
    private readonly Stack<(TemplateNode Node, Transform? Parent, bool Root)> _todo = new();
    private readonly List<(Component Target, JsonElement Fields, string Where)> _values = new();
    private readonly Dictionary<string, SceneObject> _ids = new(StringComparer.Ordinal);
    private readonly List<(SceneObject Obj, bool Active)> _roots = new();
    private readonly Scene? _scene;
    private readonly string _where;
    private int _filled;

    /// <summary>Builds <paramref name="roots"/> under <paramref name="parent"/>, or at the top of <paramref name="scene"/>, or else of the active scene.</summary>
    public TemplateBuilder(IReadOnlyList<TemplateNode> roots, Transform? parent, Scene? scene, string where)
    {
        _scene = scene;
        _where = where;
        for (var i = roots.Count - 1; i >= 0; i--)
            _todo.Push((roots[i], parent, true));
        Work = Count(roots) * 2;
    }

    /// <summary>Objects to make plus objects whose values to set.</summary>
    public int Work { get; }

    public int Done { get; private set; }

    public bool Complete => _todo.Count == 0 && _filled == _values.Count;

    public IReadOnlyList<SceneObject> Roots => _roots.ConvertAll(r => r.Obj);

    /// <summary>Does up to <paramref name="budget"/> units of work (an object made, or the values of an object set); returns the units used.</summary>
    public int Step(int budget)
    {
        var used = 0;
        while (used < budget && _todo.Count > 0)
        {
            var (node, parent, root) = _todo.Pop();
            var obj = Create(node, parent, root);
            for (var i = node.Children.Count - 1; i >= 0; i--)
                _todo.Push((node.Children[i], obj.Transform, false));
            used++;
        }

        // Values are set per object: the entries of one object follow each other.
        while (used < budget && _todo.Count == 0 && _filled < _values.Count)
        {
            var owner = _values[_filled].Target.SceneObject;
            while (_filled < _values.Count && ReferenceEquals(_values[_filled].Target.SceneObject, owner))
            {
                var (target, fields, where) = _values[_filled++];
                Fill(target, fields, where);
            }

            used++;
        }

        Done = Math.Min(Work, Done + used);
        if (Complete)
            Done = Work;
        return used;
    }

    public void RunToEnd()
    {
        while (!Complete)
            Step(int.MaxValue);
        Activate();
    }

    /// <summary>Switches on the roots stored as active: their behaviours wake, parent first, root by root.</summary>
    public void Activate()
    {
        foreach (var (obj, active) in _roots)
        {
            if (active && EngineObject.IsAlive(obj))
                obj.SetActive(true);
        }
    }

    private SceneObject Create(TemplateNode node, Transform? parent, bool root)
    {
        var obj = new SceneObject(node.Name, node.Rect ? [typeof(RectTransform)] : []);
        obj.SetActive(false);
        if (parent is not null)
            obj.Transform.SetParent(parent, false);
        else if (_scene is not null)
            SceneManager.Adopt(obj, _scene);
        // A root stays off until the whole tree is made; below it, each object takes its own flag at once.
        if (root)
            _roots.Add((obj, node.Active));
        else if (node.Active)
            obj.SetActive(true);

        if (node.Id is not null)
            _ids[node.Id] = obj;
        obj.Tag = node.Tag;
        obj.Layer = node.ResolveLayer();
        if (node.TransformFields.ValueKind == JsonValueKind.Object)
            Fill(obj.Transform, node.TransformFields, node.Name + ".transform");
        foreach (var (typeName, fields) in node.Components)
        {
            var type = TypeResolver.Find(typeName);
            if (type is null || !typeof(Component).IsAssignableFrom(type))
            {
                Log.Error($"Template object '{node.Name}': the component type {typeName} is not known; it is left out.");
                continue;
            }

            Component component;
            try
            {
                component = obj.AddComponent(type);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Log.Error($"Template object '{node.Name}': {typeName} cannot be added: {e.Message}");
                continue;
            }

            if (fields.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null))
                _values.Add((component, fields, node.Name + "." + type.Name));
        }

        return obj;
    }

    private void Fill(object target, JsonElement fields, string where)
    {
        try
        {
            FieldPopulator.Populate(target, fields, where, Resolve);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"Template values not applied: {e.Message}");
        }
    }

    /// <summary>The object a reference names, as the member's type wants it: the object, its transform or one of its components.</summary>
    private object? Resolve(JsonElement reference, Type type, string path)
    {
        var id = reference.GetProperty(TemplateNode.ReferenceKey).GetString() ?? string.Empty;
        if (!_ids.TryGetValue(id, out var obj) || obj.IsDestroyed)
            throw new InvalidDataException($"{path}: no object of {_where} has the id \"{id}\"");
        var wanted = type;
        if (reference.TryGetProperty(TemplateNode.ComponentKey, out var named))
        {
            wanted = TypeResolver.Find(named.GetString() ?? string.Empty)
                ?? throw new InvalidDataException($"{path}: the component type {named.GetString()} is not known");
            if (!type.IsAssignableFrom(wanted) || !typeof(Component).IsAssignableFrom(wanted))
                throw new InvalidDataException($"{path}: a {wanted.Name} does not fit {type.Name}");
        }
        else if (type.IsAssignableFrom(typeof(SceneObject)))
        {
            return obj;
        }

        if (!typeof(Component).IsAssignableFrom(wanted) && !wanted.IsInterface)
            throw new InvalidDataException($"{path}: a reference does not fit {type.Name}");
        return obj.GetComponent(wanted) ?? throw new InvalidDataException($"{path}: the object \"{id}\" has no {wanted.Name}");
    }

    private static int Count(IReadOnlyList<TemplateNode> nodes)
    {
        var n = 0;
        foreach (var node in nodes)
            n += 1 + Count(node.Children);
        return n;
    }
}
