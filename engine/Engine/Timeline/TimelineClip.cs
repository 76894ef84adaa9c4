namespace Engine.Timeline;

/// <summary>A stretch of a track's time, [<see cref="Start"/>, <see cref="End"/>), and the asset it plays there.</summary>
public sealed class TimelineClip
{
    internal TimelineClip(TrackAsset track, double start, double duration, PlayableAsset asset)
    {
        Track = track;
        Start = start;
        Duration = duration;
        Asset = asset;
    }

    public TrackAsset Track { get; }

    /// <summary>Seconds from the timeline's start.</summary>
    public double Start { get; }

    public double Duration { get; }

    public double End => Start + Duration;

    public PlayableAsset Asset { get; }

    public string DisplayName { get; set; } = string.Empty;

    /// <summary>
    /// Whether the clip covers <paramref name="time"/>. The end is outside, also for a director holding at the end
    /// of its timeline: a section that ends there must still end, or a loop over it could never come round.
    /// </summary>
    internal bool Covers(double time) => time >= Start && time < End;
}
