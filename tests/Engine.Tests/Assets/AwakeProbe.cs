namespace Engine.Tests.Assets;

/// <summary>Records, when it wakes, how much of its tree already exists.</summary>
public sealed class AwakeProbe : Behaviour
{
    public static readonly List<string> Seen = new();

    protected override void Awake()
    {
        var root = Transform;
        while (root.Parent is not null)
            root = root.Parent;
        Seen.Add($"{SceneObject.Name}:{root.ChildCount}:{Transform.ChildCount}");
    }
}
