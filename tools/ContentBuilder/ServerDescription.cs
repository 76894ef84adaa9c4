using Newtonsoft.Json;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// What the update server publishes for one version: the record's version number, the files that need a restart,
/// the code files to load at start-up and the files fetched while playing (paths relative to the patch folder).
/// </summary>
public sealed class ServerDescription
{
    [JsonProperty("verCode")]
    public uint VerCode { get; set; }

    [JsonProperty("launcher")]
    public List<string> Launcher { get; set; } = [];

    [JsonProperty("loadSequence")]
    public List<string>? LoadSequence { get; set; }

    [JsonProperty("online")]
    public List<string> Online { get; set; } = [];
}
