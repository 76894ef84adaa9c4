using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>One asset or scene of a bundle's index: its name, its kind and the archive entry holding its bytes.</summary>
public sealed class BundleIndexEntry
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("kind")]
    public string Kind { get; set; } = string.Empty;

    [JsonPropertyName("entry")]
    public string Entry { get; set; } = string.Empty;
}
