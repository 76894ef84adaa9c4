using Engine.Timeline;
using Newtonsoft.Json;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// One clip: its time range, and what its track's kind reads of it: <see cref="Type"/> and <see cref="Id"/> for a
/// generic clip; <see cref="Target"/> (child names below the director's object, "" itself) and
/// <see cref="Activate"/> for a control clip; <see cref="Bones"/> and <see cref="Loop"/> for an animation clip.
/// </summary>
public sealed class TimelineClipDescription
{
    [JsonProperty("start")]
    public double Start { get; set; }

    [JsonProperty("duration")]
    public double Duration { get; set; }

    [JsonProperty("name")]
    public string Name { get; set; } = string.Empty;

    [JsonProperty("type")]
    public int Type { get; set; }

    [JsonProperty("id")]
    public uint Id { get; set; }

    [JsonProperty("target")]
    public string Target { get; set; } = string.Empty;

    [JsonProperty("activate")]
    public bool Activate { get; set; } = true;

    [JsonProperty("loop")]
    public bool Loop { get; set; }

    [JsonProperty("bones")]
    public List<BoneKeys> Bones { get; set; } = [];
}
