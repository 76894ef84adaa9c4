using Engine.Diagnostics;

namespace Engine.Assets;

/// <summary>
/// Adds stored scenes to the loaded scenes. A scene is looked for first in the open asset bundles (by its stored
/// name, or by the last part of it without ending), then among the built-in resources (a ".scene" file of that
/// name). The active scene does not change.
/// </summary>
/// <remarks>
/// Loads and unloads take their steps in the frame, just before the routines (see <see cref="Hosting.FrameLoop"/>):
/// each running load builds up to <see cref="ObjectsPerStep"/> objects a frame, so a large scene is spread over
/// frames, and a routine that yields the operation resumes in the frame it finishes. Without a frame loop (no host)
/// the work is done within the call.
/// </remarks>
public static class SceneLoader
{
    private const int DefaultObjectsPerStep = 64;

    private static readonly List<SceneLoadOperation> Loads = new();
    private static readonly List<SceneUnloadOperation> Unloads = new();
    private static int s_objectsPerStep = DefaultObjectsPerStep;

    /// <summary>How many objects a running load builds (or sets the values of) in one frame; at least 1.</summary>
    public static int ObjectsPerStep
    {
        get => s_objectsPerStep;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            s_objectsPerStep = value;
        }
    }

    /// <summary>
    /// Starts loading the scene additively. The operation ends at once without a scene when the scene is found
    /// nowhere, is damaged, or a scene of that name is loaded or being loaded (each logged).
    /// </summary>
    public static SceneLoadOperation LoadAdditiveAsync(string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        var description = Describe(sceneName);
        if (description is null)
            return new SceneLoadOperation();
        if (SceneManager.GetSceneByName(description.Name) is not null || IsLoading(description.Name))
        {
            Log.Error($"A scene named '{description.Name}' is already loaded; it is not loaded twice.");
            return new SceneLoadOperation();
        }

        var op = new SceneLoadOperation(description);
        if (World.Loop is null)
            op.Step(int.MaxValue);
        else
            Loads.Add(op);
        return op;
    }

    /// <summary>Whether a load of a scene of that name is running.</summary>
    public static bool IsLoading(string sceneName) => Loads.Exists(l => l.SceneName == sceneName);

    /// <summary>Ends a running load of that name without a scene; false when none runs.</summary>
    internal static bool Cancel(string sceneName)
    {
        var at = Loads.FindIndex(l => l.SceneName == sceneName);
        if (at < 0)
            return false;
        var op = Loads[at];
        Loads.RemoveAt(at);
        Log.Warning($"The load of the scene '{sceneName}' was given up: the scene was unloaded before it finished.");
        op.Abandon();
        return true;
    }

    internal static void QueueUnload(SceneUnloadOperation op)
    {
        if (World.Loop is null)
            op.Run();
        else
            Unloads.Add(op);
    }

    /// <summary>One frame's step: unloads asked for before it, then each running load in start order.</summary>
    internal static void Step()
    {
        if (Unloads.Count > 0)
        {
            var unloads = Unloads.ToArray();
            Unloads.Clear();
            foreach (var op in unloads)
                op.Run();
        }

        if (Loads.Count == 0)
            return;
        foreach (var op in Loads.ToArray())
        {
            if (!op.IsDone)
                op.Step(s_objectsPerStep);
        }

        Loads.RemoveAll(l => l.IsDone);
    }

    /// <summary>Destroys what the running loads have built (the host shuts down), so every OnDestroy runs.</summary>
    internal static void AbandonAll()
    {
        foreach (var op in Loads.ToArray())
            op.Abandon();
        Loads.Clear();
    }

    internal static void Reset()
    {
        Loads.Clear();
        Unloads.Clear();
        s_objectsPerStep = DefaultObjectsPerStep;
    }

    private static SceneDescription? Describe(string sceneName)
    {
        SceneDescription? description = null;
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            // A bundle that holds the scene but could not read it has said so: one line, and no other source.
            if (bundle.FindScene(sceneName, out description))
            {
                if (description is null)
                    return null;
                break;
            }
        }

        if (description is null)
        {
            var file = BuiltinResources.FindSceneFile(Path.GetFileNameWithoutExtension(sceneName));
            if (file is not null)
            {
                try
                {
                    description = SceneDescription.Decode(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
                }
                catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
                {
                    Log.Error($"The scene {file} cannot be read: {e.Message}");
                    return null;
                }
            }
        }

        if (description is null)
            Log.Error($"The scene '{sceneName}' is neither in an open asset bundle nor among the built-in resources.");
        return description;
    }
}
