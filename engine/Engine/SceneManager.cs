using System.Collections.ObjectModel;
using Engine.Assets;
using Engine.Diagnostics;

namespace Engine;

/// <summary>
/// The loaded scenes and the active one, where new scene objects are placed; the scene of objects kept across
/// loads; unloads by name; the scene-loaded and scene-unloaded events.
/// </summary>
public static class SceneManager
{
    /// <summary>Name of the scene every engine world starts with.</summary>
    public const string DefaultSceneName = "Default";

    /// <summary>Name of the scene that holds the objects kept across loads (<see cref="KeepAcrossLoads"/>).</summary>
    public const string KeptSceneName = "KeptAcrossLoads";

    private static Scene? s_kept;

    private static readonly List<Scene> LoadedList = new();
    private static readonly ReadOnlyCollection<Scene> LoadedView = new(LoadedList);
    private static Scene s_active = NewWorldScene();

    public static Scene ActiveScene => s_active;

    /// <summary>The loaded scenes in the order they were made (or finished loading); the kept scene among them once used.</summary>
    public static IReadOnlyList<Scene> LoadedScenes => LoadedView;

    /// <summary>Raised when a scene load has finished: the scene is loaded and its roots are on.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a scene has been unloaded and its objects destroyed.</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>The loaded scene of that name, or none.</summary>
    public static Scene? GetSceneByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var s in LoadedList)
        {
            if (string.Equals(s.Name, name, StringComparison.Ordinal))
                return s;
        }

        return null;
    }

    /// <summary>
    /// Keeps a root object (with its subtree) across scene unloads: it moves to the kept scene, which is loaded,
    /// searched like any other, and never unloaded nor made active.
    /// </summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.ThrowIfDestroyed();
        if (s_kept is null || !s_kept.IsLoaded)
        {
            s_kept = new Scene(KeptSceneName);
            LoadedList.Add(s_kept);
        }

        MoveObjectToScene(obj, s_kept);
    }

    /// <summary>
    /// Unloads the scene of that name asynchronously: it leaves the loaded scenes now (the active role passes on),
    /// and its objects are destroyed in the next frame's scene step. A load of that name still running is given up
    /// instead (logged), so the scene never appears after its unload. A name with neither gives an operation that is
    /// done with no scene (logged); so does the last loaded scene, and the kept scene, which stay.
    /// </summary>
    public static SceneUnloadOperation UnloadSceneAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (SceneLoader.Cancel(name))
            return new SceneUnloadOperation(name, null);
        var scene = GetSceneByName(name);
        if (scene is null)
        {
            Log.Warning($"There is no loaded scene named '{name}' to unload.");
            return new SceneUnloadOperation(name, null);
        }

        if (ReferenceEquals(scene, s_kept) || CountUnloadable() == 1)
        {
            Log.Error($"The scene '{name}' cannot be unloaded: {(ReferenceEquals(scene, s_kept) ? "it holds the objects kept across loads" : "it is the last loaded scene")}.");
            return new SceneUnloadOperation(name, null);
        }

        Detach(scene);
        var op = new SceneUnloadOperation(name, scene);
        SceneLoader.QueueUnload(op);
        return op;
    }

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
        if (ReferenceEquals(scene, s_kept))
            throw new ArgumentException("The scene of the objects kept across loads cannot be made active.", nameof(scene));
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
        if (ReferenceEquals(scene, s_kept))
            throw new InvalidOperationException("The scene of the objects kept across loads cannot be unloaded.");
        if (CountUnloadable() == 1)
            throw new InvalidOperationException($"'{scene.Name}' is the last loaded scene and cannot be unloaded.");
        Detach(scene);
        DestroyRoots(scene);
        RaiseUnloaded(scene);
    }

    /// <summary>Makes a scene built by a load one of the loaded scenes.</summary>
    internal static void AddLoaded(Scene scene)
    {
        scene.IsLoaded = true;
        LoadedList.Add(scene);
    }

    /// <summary>Puts a new root object into a scene that may not be loaded yet (a scene being built).</summary>
    internal static void Adopt(SceneObject obj, Scene scene)
    {
        obj.RootScene.Roots.Remove(obj);
        obj.RootScene = scene;
        scene.Roots.Add(obj);
    }

    internal static void RaiseLoaded(Scene scene) => Raise(SceneLoaded, scene);

    internal static void RaiseUnloaded(Scene scene) => Raise(SceneUnloaded, scene);

    /// <summary>Every listener hears the event; one that throws is logged and the next still runs.</summary>
    private static void Raise(Action<Scene>? handlers, Scene scene)
    {
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Scene>)handler)(scene);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>The scene leaves the loaded scenes; the active role passes to the first other scene that may hold it.</summary>
    private static void Detach(Scene scene)
    {
        LoadedList.Remove(scene);
        scene.IsLoaded = false;
        if (ReferenceEquals(s_active, scene))
            s_active = LoadedList.First(s => !ReferenceEquals(s, s_kept));
    }

    private static int CountUnloadable() => LoadedList.Count - (s_kept is { IsLoaded: true } ? 1 : 0);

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
        s_kept = null;
        SceneLoaded = null;
        SceneUnloaded = null;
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
