using System.Text.Json;

namespace Engine.Assets;

/// <summary>A stored scene: {"roots": [scene objects]}. Loading it adds a scene of its name to the loaded scenes.</summary>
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
        return new SceneDescription(name, roots.EnumerateArray().Select(r => TemplateNode.Parse(r, name)).ToList());
    }

    /// <summary>Adds the scene to the loaded scenes with its objects; the active scene stays as it was.</summary>
    internal Scene Build()
    {
        var scene = SceneManager.CreateScene(Name);
        var active = SceneManager.ActiveScene;
        SceneManager.SetActiveScene(scene);
        try
        {
            foreach (var node in Roots)
                node.Instantiate(null);
        }
        finally
        {
            if (active.IsLoaded)
                SceneManager.SetActiveScene(active);
        }

        return scene;
    }
}
