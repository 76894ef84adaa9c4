using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>
/// The first entry of a bundle archive, "bundle.json": the format tag, the bundle's name and every asset and scene
/// with the archive entry that holds it. The content builder writes it with the same type.
/// </summary>
public sealed class BundleIndex
{
    public const string EntryName = "bundle.json";
    public const string CurrentFormat = "tessel-bundle/1";

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = false };

    [JsonPropertyName("format")]
    public string Format { get; set; } = CurrentFormat;

    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("assets")]
    public List<BundleIndexEntry> Assets { get; set; } = [];

    [JsonPropertyName("scenes")]
    public List<BundleIndexEntry> Scenes { get; set; } = [];

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, Options);

    /// <summary>Reads and checks an index: the format tag, a name, known kinds, no name twice.</summary>
    public static BundleIndex Parse(ReadOnlySpan<byte> data)
    {
        BundleIndex? index;
        Json.RequireUtf8(data, "bundle index");
        try
        {
            index = JsonSerializer.Deserialize<BundleIndex>(data, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the bundle index is not valid JSON: {e.Message}", e);
        }

        if (index is null || index.Format != CurrentFormat)
            throw new InvalidDataException($"the bundle index is not of the format {CurrentFormat}");
        if (string.IsNullOrEmpty(index.Name))
            throw new InvalidDataException("the bundle index has no name");
        index.Assets ??= [];
        index.Scenes ??= [];
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var a in index.Assets)
        {
            if (a is null || string.IsNullOrEmpty(a.Name) || string.IsNullOrEmpty(a.Entry) || !AssetKinds.TryParse(a.Kind, out var kind) || kind == AssetKind.Scene)
                throw new InvalidDataException("the bundle index holds an asset without a name, an entry or a known kind");
            if (!names.Add(a.Name))
                throw new InvalidDataException($"the bundle index lists the asset '{a.Name}' twice");
        }

        foreach (var s in index.Scenes)
        {
            if (s is null || string.IsNullOrEmpty(s.Name) || string.IsNullOrEmpty(s.Entry))
                throw new InvalidDataException("the bundle index holds a scene without a name or an entry");
        }

        return index;
    }
}
