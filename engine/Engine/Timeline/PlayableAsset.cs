namespace Engine.Timeline;

/// <summary>
/// What a clip plays. Stored timelines name the asset type of each clip (or take the track's own) and set its
/// public fields and properties; the type needs a parameterless constructor.
/// </summary>
public abstract class PlayableAsset
{
    public virtual ClipCaps ClipCaps => ClipCaps.None;

    /// <summary>Makes the clip's playable in a director's graph; <paramref name="owner"/> is the director's object.</summary>
    public abstract Playable CreatePlayable(PlayableGraph graph, SceneObject owner);

    /// <summary>After a stored asset's fields were set: check them (an <see cref="InvalidDataException"/> for bad ones) and finish the set-up.</summary>
    protected internal virtual void OnDecoded()
    {
    }
}
