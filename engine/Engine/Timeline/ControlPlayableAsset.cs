namespace Engine.Timeline;

/// <summary>
/// A control clip: its target is the object at <see cref="Target"/> below the director's object ("" for that
/// object itself). While the clip covers the time the target is active (with <see cref="Activate"/>, never the
/// director's own object), its <see cref="ITimeControlled"/> components hear start, the clip's local time and
/// stop, and the directors below it play the clip's local time.
/// </summary>
public sealed class ControlPlayableAsset : PlayableAsset
{
    /// <summary>Path of child names below the director's object; "" is the object itself.</summary>
    public string Target { get; set; } = string.Empty;

    public bool Activate { get; set; } = true;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return Playable.Create(graph, new ControlBehaviour { Asset = this, Owner = owner });
    }

    protected internal override void OnDecoded()
    {
        Target ??= string.Empty;
        if (Target.StartsWith('/') || Target.Split('/').Any(part => part.Length == 0 && Target.Length > 0))
            throw new InvalidDataException($"the control target \"{Target}\" is not a path of child names");
    }
}
