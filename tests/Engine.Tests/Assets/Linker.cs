namespace Engine.Tests.Assets;

/// <summary>A behaviour with members that stored scenes fill with references; it notes what it held when it woke.</summary>
public sealed class Linker : Behaviour
{
    public static readonly List<string> Woke = new();

    public SceneObject? Target;
    public Transform? Anchor;
    public Linker? Peer;
    public Behaviour? Any;
    public List<Transform>? Path;
    public int Number;

    protected override void Awake() =>
        Woke.Add($"{SceneObject.Name}:{Target?.Name ?? "-"}:{Peer?.SceneObject.Name ?? "-"}:{SceneManager.GetSceneByName(SceneObject.Scene.Name) is not null}");
}
