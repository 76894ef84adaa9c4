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

    /// <summary>Floating-word settings made by the builder: asset path (ending .bytes) to the name of a sample setting.</summary>
    [JsonProperty("bubbleSettings")]
    public Dictionary<string, string> BubbleSettings { get; set; } = new(StringComparer.Ordinal);

    [JsonProperty("scenes")]
    public Dictionary<string, string> Scenes { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Models made by the builder itself: asset path (ending ".glb") to the name of a sample model.</summary>
    [JsonProperty("models")]
    public Dictionary<string, string> Models { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Sounds made by the builder itself: asset path (ending ".wav") to the name of a sample sound.</summary>
    [JsonProperty("sounds")]
    public Dictionary<string, string> Sounds { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Sprite atlases packed by the builder: asset path (as callers name it, ending optional) to the sprites; each is
    /// stored as the atlas named after the path's last part.
    /// </summary>
    [JsonProperty("atlases")]
    public Dictionary<string, AtlasDescription> Atlases { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Timelines written by the builder: asset path (as callers name it, ending ".timeline" optional) to the
    /// description; each is stored as the timeline named after the path's last part.
    /// </summary>
    [JsonProperty("timelines")]
    public Dictionary<string, TimelineDescription> Timelines { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Animator controllers written by the builder: asset path (ending ".ctrl" optional) to the name of a sample
    /// controller; each is stored as the controller named after the path's last part.
    /// </summary>
    [JsonProperty("controllers")]
    public Dictionary<string, string> Controllers { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Sample maps made by the builder: scene name (as "Scene/Arena") to the name of a sample map; the scene and the
    /// models it draws (stored beside it, as "Scene/Arena_Ground.glb") go into this bundle.
    /// </summary>
    [JsonProperty("maps")]
    public Dictionary<string, string> Maps { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The data files of sample maps: an asset path prefix (as "Data/Scene/Arena") to the name of a sample map; its
    /// height map and navigation mesh are stored as the text assets PREFIX_HeightMap and PREFIX_Navmesh, without an
    /// ending, so that the loaded assets' names end in "_HeightMap" and "_Navmesh".
    /// </summary>
    [JsonProperty("mapData")]
    public Dictionary<string, string> MapData { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Sample characters baked for instanced drawing: an asset path prefix (as "Baked/Hero01") to the name of a
    /// sample character; its baked file is stored as PREFIX.bytes and its bone texture as PREFIX_bones.png.
    /// </summary>
    [JsonProperty("baked")]
    public Dictionary<string, string> Baked { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The asset path (ending ".tga") of a hue table the builder writes into this bundle, or none.</summary>
    [JsonProperty("hueTable")]
    public string? HueTable { get; set; }

    [JsonProperty("deps")]
    public List<string> Deps { get; set; } = [];

    /// <summary>Deflate the JSON and text entries; images, fonts and sounds are stored as they are.</summary>
    [JsonProperty("compress")]
    public bool Compress { get; set; }
}
