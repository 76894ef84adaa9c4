using System.Collections.ObjectModel;

namespace Engine;

/// <summary>A scene: a named set of root objects. Made and unloaded through <see cref="SceneManager"/>.</summary>
public sealed class Scene
{
    internal Scene(string name)
    {
        Name = name;
        RootObjects = new ReadOnlyCollection<SceneObject>(Roots);
    }

    public string Name { get; }

    /// <summary>False once the scene has been unloaded (or its engine world reset).</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The top-level objects, in sibling order.</summary>
    public IReadOnlyList<SceneObject> RootObjects { get; }

    internal List<SceneObject> Roots { get; } = new();

    public override string ToString() => Name;
}
