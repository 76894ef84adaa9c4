namespace Engine.Timeline;

/// <summary>The clip of an <see cref="ActivationTrack"/>: it carries nothing but its time range.</summary>
public sealed class ActivationPlayableAsset : PlayableAsset
{
    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => Playable.Create(graph);
}
