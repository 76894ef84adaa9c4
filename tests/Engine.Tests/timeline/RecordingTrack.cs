using Engine.Timeline;

namespace Engine.Tests.timeline;

/// <summary>A track whose clips write what their behaviours hear into a shared list.</summary>
public sealed class RecordingTrack : TrackAsset
{
    protected internal override Type? DefaultClipAssetType => typeof(RecordingAsset);
}
