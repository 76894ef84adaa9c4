using Newtonsoft.Json;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// One track: <see cref="Kind"/> is "activation" (the bound object is active during the clips), "control" (each
/// clip drives the object at its <see cref="TimelineClipDescription.Target"/> path: its loopers and sub-directors),
/// "animation" (each clip's keys are sampled onto the bound object) or "generic" (each clip calls the game logic
/// back with its type and id).
/// </summary>
public sealed class TimelineTrackDescription
{
    [JsonProperty("kind")]
    public string Kind { get; set; } = "generic";

    [JsonProperty("name")]
    public string Name { get; set; } = string.Empty;

    [JsonProperty("clips")]
    public List<TimelineClipDescription> Clips { get; set; } = [];
}
