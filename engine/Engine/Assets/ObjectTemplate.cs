namespace Engine.Assets;

/// <summary>A stored tree of scene objects that can be instantiated any number of times.</summary>
public sealed class ObjectTemplate : EngineObject
{
    public ObjectTemplate(string name, TemplateNode root)
        : base(name)
    {
        Root = root ?? throw new ArgumentNullException(nameof(root));
    }

    public TemplateNode Root { get; }

    /// <summary>Makes a new copy of the tree under <paramref name="parent"/>, or at the top of the active scene.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"The template '{Name}' has been unloaded.");
        return Root.Instantiate(parent);
    }

    public static ObjectTemplate Decode(string name, byte[] data)
    {
        using var doc = Json.Parse(data, "template");
        var root = TemplateNode.Parse(doc.RootElement, name);
        TemplateNode.CheckReferences([root], name);
        return new ObjectTemplate(name, root);
    }
}
