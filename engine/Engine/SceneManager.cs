using System.Collections.ObjectModel;

namespace Engine;

/// <summary>The loaded scenes and the active one, where new scene objects are placed.</summary>
public static class SceneManager
{
    /// <summary>Name of the scene every engine world starts with.</summary>
    public const string DefaultSceneName = "Default";

    private static readonly List<Scene> LoadedList = new();
    private static readonly ReadOnlyCollection<Scene> LoadedView = new(LoadedList);
    private static Scene s_active = NewWorldScene();

    public static Scene ActiveScene => s_active;

    /// <summary>The loaded scenes in the order they were made.</summary>
    public static IReadOnlyList<Scene> LoadedScenes => LoadedView;

    internal static List<Scene> Loaded => LoadedList;

    /// <summary>Makes an empty loaded scene. Scene names are unique among the loaded scenes.</summary>
    public static Scene CreateScene(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var s in LoadedList)
        {
            if (string.Equals(s.Name, name, StringComparison.Ordinal))
                throw new ArgumentException($"A scene named '{name}' is already loaded.", nameof(name));
        }

        var scene = new Scene(name);
        LoadedList.Add(scene);
        return scene;
    }

    public static void SetActiveScene(Scene scene)
    {
        ThrowIfNotLoaded(scene);
        s_active = scene;
    }

    /// <summary>
    /// Unloads a scene and destroys its objects at once (with their callbacks). The scene leaves the loaded list
    /// and stops being active before the first callback, so objects made during the teardown land in the scene
    /// that becomes active (the first remaining one). The last loaded scene cannot be unloaded.
    /// </summary>
    public static void UnloadScene(Scene scene)
    {
        ThrowIfNotLoaded(scene);
        if (LoadedList.Count == 1)
            throw new InvalidOperationException($"'{scene.Name}' is the last loaded scene and cannot be unloaded.");
        LoadedList.Remove(scene);
        scene.IsLoaded = false;
        if (ReferenceEquals(s_active, scene))
            s_active = LoadedList[0];
        DestroyRoots(scene);
    }

    /// <summary>Moves a root object (with its subtree) to the top level of another loaded scene.</summary>
    public static void MoveObjectToScene(SceneObject obj, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.ThrowIfDestroyed();
        ThrowIfNotLoaded(scene);
        if (obj.Transform.Parent is not null)
            throw new ArgumentException($"'{obj.Name}' is not a root object; only root objects move between scenes.", nameof(obj));
        var from = obj.RootScene;
        if (ReferenceEquals(from, scene))
            return;
        from.Roots.Remove(obj);
        obj.RootScene = scene;
        scene.Roots.Add(obj);
    }

    /// <summary>
    /// Destroys every root object of <paramref name="scene"/> at once. A callback may move a child to the top level
    /// of the scene during the teardown, so the pass repeats until a pass finds nothing left to destroy (objects
    /// already being destroyed further up the call stack are left to that destroy).
    /// </summary>
    internal static void DestroyRoots(Scene scene)
    {
        var progressed = true;
        while (progressed && scene.Roots.Count > 0)
        {
            progressed = false;
            foreach (var root in scene.Roots.ToArray())
            {
                if (root.IsDestroying || root.IsDestroyed)
                    continue;
                EngineObject.DestroyImmediate(root);
                progressed = true;
            }
        }
    }

    internal static void Reset()
    {
        foreach (var s in LoadedList)
            s.IsLoaded = false;
        LoadedList.Clear();
        s_active = NewWorldScene();
    }

    private static Scene NewWorldScene()
    {
        var scene = new Scene(DefaultSceneName);
        LoadedList.Add(scene);
        return scene;
    }

    private static void ThrowIfNotLoaded(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded)
            throw new ArgumentException($"The scene '{scene.Name}' is not loaded.", nameof(scene));
    }
}
