namespace Engine.Assets;

/// <summary>
/// An unload by name (<see cref="SceneManager.UnloadSceneAsync"/>). The scene leaves the loaded scenes at the call;
/// its objects are destroyed in the next scene step, then <see cref="SceneManager.SceneUnloaded"/> is raised and the
/// operation is done. <see cref="Scene"/> is none when there was nothing of that name to unload.
/// </summary>
public sealed class SceneUnloadOperation : LoadOperation
{
    internal SceneUnloadOperation(string sceneName, Scene? scene)
    {
        SceneName = sceneName;
        Scene = scene;
        if (scene is null)
            Finish();
    }

    public string SceneName { get; }

    public Scene? Scene { get; }

    internal void Run()
    {
        if (IsDone)
            return;
        SceneManager.DestroyRoots(Scene!);
        Finish();
        SceneManager.RaiseUnloaded(Scene!);
    }
}
