namespace Engine.Timeline;

/// <summary>Samples its clips' keyframes onto the transform tree of its bound object (a scene object or a component's object).</summary>
public sealed class AnimationTrack : TrackAsset
{
    protected internal override Type? DefaultClipAssetType => typeof(AnimationPlayableAsset);

    protected internal override bool Accepts(PlayableAsset asset) => asset is AnimationPlayableAsset;
}
