using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// One scene object of a stored tree: {"name", "active", "layer" (number or layer name), "tag", "rect" (true for a
/// rectangle transform), "transform" (transform properties by name), "components" ([{"type", "fields"}]),
/// "children" ([...])}. Component types are looked up when the tree is instantiated, since they may live in an
/// assembly that is loaded later.
/// </summary>
public sealed class TemplateNode
{
    private TemplateNode(string name)
    {
        Name = name;
    }

    public string Name { get; }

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

        return new TemplateNode(name)
        {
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
        var obj = new SceneObject(Name, Rect ? [typeof(RectTransform)] : []);
        obj.SetActive(false);
        Apply(obj, parent);
        if (Active)
            obj.SetActive(true);
        return obj;
    }

    private void Apply(SceneObject obj, Transform? parent)
    {
        if (parent is not null)
            obj.Transform.SetParent(parent, false);
        obj.Tag = Tag;
        obj.Layer = ResolveLayer();
        if (TransformFields.ValueKind == JsonValueKind.Object)
            Populate(obj.Transform, TransformFields, Name + ".transform");
        foreach (var (typeName, fields) in Components)
        {
            var type = TypeResolver.Find(typeName);
            if (type is null || !typeof(Component).IsAssignableFrom(type))
            {
                Diagnostics.Log.Error($"Template object '{Name}': the component type {typeName} is not known; it is left out.");
                continue;
            }

            Component component;
            try
            {
                component = obj.AddComponent(type);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Diagnostics.Log.Error($"Template object '{Name}': {typeName} cannot be added: {e.Message}");
                continue;
            }

            Populate(component, fields, Name + "." + type.Name);
        }

        foreach (var child in Children)
        {
            var childObj = new SceneObject(child.Name, child.Rect ? [typeof(RectTransform)] : []);
            childObj.SetActive(false);
            child.Apply(childObj, obj.Transform);
            if (child.Active)
                childObj.SetActive(true);
        }
    }

    private static void Populate(object target, JsonElement fields, string where)
    {
        try
        {
            FieldPopulator.Populate(target, fields, where);
        }
        catch (InvalidDataException e)
        {
            Diagnostics.Log.Error($"Template values not applied: {e.Message}");
        }
    }

    private int ResolveLayer()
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
}
