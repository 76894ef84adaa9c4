using Engine.Diagnostics;

namespace Engine.Assets;

/// <summary>
/// Adds stored scenes to the loaded scenes. A scene is looked for first in the open asset bundles (by its stored
/// name, or by the last part of it without ending), then among the built-in resources (a ".scene" file of that
/// name). The active scene does not change.
/// </summary>
public static class SceneLoader
{
    /// <summary>Loads the scene additively. The operation's scene is none when it is found nowhere, is damaged, or a scene of that name is already loaded (each logged).</summary>
    public static SceneLoadOperation LoadAdditiveAsync(string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        return new SceneLoadOperation(LoadAdditive(sceneName));
    }

    private static Scene? LoadAdditive(string sceneName)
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
        {
            Log.Error($"The scene '{sceneName}' is neither in an open asset bundle nor among the built-in resources.");
            return null;
        }

        if (SceneManager.LoadedScenes.Any(s => s.Name == description.Name))
        {
            Log.Error($"A scene named '{description.Name}' is already loaded; it is not loaded twice.");
            return null;
        }

        return description.Build();
    }
}
