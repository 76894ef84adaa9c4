using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// One scene object of a stored tree: {"name", "active", "layer" (number or layer name), "tag", "rect" (true for a
/// rectangle transform), "transform" (transform properties by name), "components" ([{"type", "fields"}]),
/// "children" ([...]), "id" (a text unique in the tree)}. Component types are looked up when the tree is
/// instantiated, since they may live in an assembly that is loaded later. A component value {"$ref": id} refers to
/// the object of that id in the same tree (to its transform or to a component of it, by the member's type, or by
/// the type named in "component").
/// </summary>
public sealed class TemplateNode
{
    private TemplateNode(string name)
    {
        Name = name;
    }

    /// <summary>The key of a stored reference to another object of the same tree: {"$ref": id}.</summary>
    public const string ReferenceKey = "$ref";

    /// <summary>The optional key of a reference that names the component type wanted: {"$ref": id, "component": type}.</summary>
    public const string ComponentKey = "component";

    public string Name { get; }

    /// <summary>The id that references of the same tree name this object by (unique within it), or none.</summary>
    public string? Id { get; private init; }

    public bool Active { get; private init; } = true;

    public JsonElement Layer { get; private init; }

    public string Tag { get; private init; } = string.Empty;

    public bool Rect { get; private init; }

    public JsonElement TransformFields { get; private init; }

    public IReadOnlyList<(string Type, JsonElement Fields)> Components { get; private init; } = [];

    public IReadOnlyList<TemplateNode> Children { get; private init; } = [];

    /// <summary>Reads a node and its subtree from an element of a parsed description (the values are copied out of the document).</summary>
    public static TemplateNode Parse(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{where}: a scene object must be a JSON object");
        var name = Json.OptionalString(e, "name");
        if (string.IsNullOrEmpty(name))
            throw new InvalidDataException($"{where}: a scene object needs a \"name\"");
        var path = where + "/" + name;
        var components = new List<(string, JsonElement)>();
        if (e.TryGetProperty("components", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{path}: \"components\" must be an array");
            foreach (var c in list.EnumerateArray())
            {
                var type = c.ValueKind == JsonValueKind.Object ? Json.OptionalString(c, "type") : null;
                if (string.IsNullOrEmpty(type))
                    throw new InvalidDataException($"{path}: every component needs a \"type\"");
                components.Add((type, c.TryGetProperty("fields", out var f) ? f.Clone() : default));
            }
        }

        var children = new List<TemplateNode>();
        if (e.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{path}: \"children\" must be an array");
            foreach (var k in kids.EnumerateArray())
                children.Add(Parse(k, path));
        }

        string? id = null;
        if (e.TryGetProperty("id", out var idValue))
        {
            id = idValue.ValueKind == JsonValueKind.String && idValue.GetString()!.Length > 0
                ? idValue.GetString()
                : throw new InvalidDataException($"{path}: \"id\" must be a non-empty text");
        }

        return new TemplateNode(name)
        {
            Id = id,
            Active = !e.TryGetProperty("active", out var active) || active.ValueKind != JsonValueKind.False,
            Layer = e.TryGetProperty("layer", out var layer) ? layer.Clone() : default,
            Tag = Json.OptionalString(e, "tag") ?? string.Empty,
            Rect = e.TryGetProperty("rect", out var rect) && rect.ValueKind == JsonValueKind.True,
            TransformFields = e.TryGetProperty("transform", out var t) ? t.Clone() : default,
            Components = components,
            Children = children,
        };
    }

    /// <summary>
    /// Makes the scene objects of this subtree under <paramref name="parent"/> (or at the top of the active scene).
    /// The whole tree is built while its root is inactive, so every behaviour wakes only once all objects and
    /// stored values are in place. A component whose type is unknown or whose values do not fit is logged and left
    /// out; the rest of the tree is still made.
    /// </summary>
    internal SceneObject Instantiate(Transform? parent)
    {
        var builder = new TemplateBuilder([this], parent, null, Name);
        builder.RunToEnd();
        return builder.Roots[0];
    }

    /// <summary>The layer the node names; an unknown one is logged and gives the default layer.</summary>
    internal int ResolveLayer()
    {
        switch (Layer.ValueKind)
        {
            case JsonValueKind.Number when Layer.TryGetInt32(out var n) && n is >= 0 and < LayerMask.LayerCount:
                return n;
            case JsonValueKind.String:
                var named = LayerMask.NameToLayer(Layer.GetString()!);
                if (named >= 0)
                    return named;
                break;
            case JsonValueKind.Undefined or JsonValueKind.Null:
                return 0;
        }

        Diagnostics.Log.Error($"Template object '{Name}': the layer {Layer.GetRawText()} is not known; the default layer is used.");
        return 0;
    }

    /// <summary>
    /// Checks the ids and references of stored trees: ids are unique among them, and every {"$ref": id} in a
    /// component's values names one of them and nothing else, so a damaged description is refused as a whole when it
    /// is read rather than half built.
    /// </summary>
    internal static void CheckReferences(IReadOnlyList<TemplateNode> roots, string where)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var all = new List<TemplateNode>();
        var stack = new Stack<TemplateNode>(roots);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            all.Add(node);
            if (node.Id is not null && !ids.Add(node.Id))
                throw new InvalidDataException($"{where}: the id \"{node.Id}\" is given to two objects");
            foreach (var child in node.Children)
                stack.Push(child);
        }

        foreach (var node in all)
        {
            foreach (var (type, fields) in node.Components)
                CheckValue(fields, ids, $"{where}/{node.Name}.{type}");
        }
    }

    private static void CheckValue(JsonElement value, HashSet<string> ids, string path)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object when value.TryGetProperty(ReferenceKey, out var id):
                if (id.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"{path}: a reference needs an id text");
                if (!ids.Contains(id.GetString()!))
                    throw new InvalidDataException($"{path}: the reference \"{id.GetString()}\" names no object of this tree");
                foreach (var p in value.EnumerateObject())
                {
                    if (p.Name != ReferenceKey && (p.Name != ComponentKey || p.Value.ValueKind != JsonValueKind.String))
                        throw new InvalidDataException($"{path}: a reference holds only \"{ReferenceKey}\" and a \"{ComponentKey}\" type name");
                }

                break;
            case JsonValueKind.Object:
                foreach (var p in value.EnumerateObject())
                    CheckValue(p.Value, ids, path + "." + p.Name);
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in value.EnumerateArray())
                    CheckValue(item, ids, $"{path}[{i++}]");
                break;
        }
    }
}
