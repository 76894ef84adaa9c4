namespace Engine.Timeline;

/// <summary>Drives other objects from the director's time: see <see cref="ControlPlayableAsset"/>.</summary>
public sealed class ControlTrack : TrackAsset
{
    protected internal override Type? DefaultClipAssetType => typeof(ControlPlayableAsset);

    protected internal override bool Accepts(PlayableAsset asset) => asset is ControlPlayableAsset;
}
