using Newtonsoft.Json;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// A timeline the builder writes (<see cref="TimelineWriter"/>): its tracks in output order and an optional length
/// (else the end of the last clip).
/// </summary>
public sealed class TimelineDescription
{
    [JsonProperty("duration")]
    public double? Duration { get; set; }

    [JsonProperty("tracks")]
    public List<TimelineTrackDescription> Tracks { get; set; } = [];
}
