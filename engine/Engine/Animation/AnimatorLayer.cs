namespace Engine.Animation;

/// <summary>A state machine of a controller asset. Layers are evaluated in order; a later layer sets the bones its clips move over what the earlier ones set.</summary>
public sealed class AnimatorLayer
{
    public AnimatorLayer(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; }

    public List<AnimatorState> States { get; } = [];

    /// <summary>Transitions that may leave whatever state is playing; tested before the current state's own.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = [];

    /// <summary>Behaviours kept on the layer's any-state (named "Any State"): they hold data for scripts and get no state callbacks.</summary>
    internal List<(Type Type, System.Text.Json.JsonElement Fields)> AnyStateBehaviours { get; } = [];

    /// <summary>Index in <see cref="States"/> of the state the layer starts in.</summary>
    public int DefaultState { get; set; }

    /// <summary>The index of the state with that short-name hash, or -1.</summary>
    public int IndexOf(int nameHash)
    {
        for (var i = 0; i < States.Count; i++)
        {
            if (States[i].NameHash == nameHash)
                return i;
        }
        return -1;
    }
}
