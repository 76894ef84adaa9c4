namespace Engine.Timeline;

public sealed partial class PlayableGraph
{
    /// <summary>One output track's playables and which of its clips covered the time at the last evaluation.</summary>
    private sealed record TrackPlayables(TrackAsset Track, Playable Mixer, Playable[] Clips, bool[] Active);
}
