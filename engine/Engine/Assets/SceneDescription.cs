using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// A stored scene: {"roots": [scene objects]} (see <see cref="TemplateNode"/>), its references checked when it is
/// read. Loading it (<see cref="SceneLoader"/>) adds a scene of its name to the loaded scenes.
/// </summary>
public sealed class SceneDescription
{
    public SceneDescription(string name, IReadOnlyList<TemplateNode> roots)
    {
        Name = name;
        Roots = roots;
    }

    public string Name { get; }

    public IReadOnlyList<TemplateNode> Roots { get; }

    public static SceneDescription Decode(string name, byte[] data)
    {
        using var doc = Json.Parse(data, "scene");
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("a scene needs a \"roots\" array");
        var nodes = roots.EnumerateArray().Select(r => TemplateNode.Parse(r, name)).ToList();
        TemplateNode.CheckReferences(nodes, name);
        return new SceneDescription(name, nodes);
    }
}
