using Newtonsoft.Json;

namespace Tessel.Tools.ContentBuilder;

/// <summary>An atlas the builder packs: its sprites by name, each drawn in code, and the gap between them.</summary>
public sealed class AtlasDescription
{
    [JsonProperty("sprites")]
    public Dictionary<string, SpriteDescription> Sprites { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Transparent pixels around each sprite, so filtering never bleeds a neighbour in.</summary>
    [JsonProperty("padding")]
    public int Padding { get; set; } = 2;
}
