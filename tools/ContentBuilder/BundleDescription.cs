using Newtonsoft.Json;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// One bundle of a build: its assets (the asset path as callers name it, ending included, mapped to a source file),
/// its data tables (written from JSON sources as BSON), the sample models the builder generates, its scenes (scene
/// name to source file) and the bundles it depends on.
/// </summary>
public sealed class BundleDescription
{
    [JsonProperty("assets")]
    public Dictionary<string, string> Assets { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Data tables: the asset path (ending included, as "Data/Table/HeroTable.bytes") mapped to a readable JSON
    /// source; each is stored as the BSON document the table parser reads.
    /// </summary>
    [JsonProperty("tables")]
    public Dictionary<string, string> Tables { get; set; } = new(StringComparer.Ordinal);

    [JsonProperty("scenes")]
    public Dictionary<string, string> Scenes { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Models made by the builder itself: asset path (ending ".glb") to the name of a sample model.</summary>
    [JsonProperty("models")]
    public Dictionary<string, string> Models { get; set; } = new(StringComparer.Ordinal);

    [JsonProperty("deps")]
    public List<string> Deps { get; set; } = [];

    /// <summary>Deflate the JSON and text entries; images, fonts and sounds are stored as they are.</summary>
    [JsonProperty("compress")]
    public bool Compress { get; set; }
}
