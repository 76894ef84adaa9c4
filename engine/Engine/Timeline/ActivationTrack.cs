namespace Engine.Timeline;

/// <summary>
/// Keeps its bound scene object active while one of its clips covers the director's time and inactive otherwise.
/// When the graph goes (stop, new asset, destroyed director) the object gets back the active flag it had when the
/// graph first touched it.
/// </summary>
public sealed class ActivationTrack : TrackAsset
{
    protected internal override Type? DefaultClipAssetType => typeof(ActivationPlayableAsset);

    protected internal override bool Accepts(PlayableAsset asset) => asset is ActivationPlayableAsset;

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount) =>
        Playable.Create(graph, new ActivationMixerBehaviour());
}
