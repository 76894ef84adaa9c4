namespace Engine.Assets;

/// <summary>An additive scene load; <see cref="Scene"/> is none when no such scene could be loaded.</summary>
public sealed class SceneLoadOperation : LoadOperation
{
    internal SceneLoadOperation(Scene? scene)
    {
        Scene = scene;
        Finish();
    }

    public Scene? Scene { get; }
}
