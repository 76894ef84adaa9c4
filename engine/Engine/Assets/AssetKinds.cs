namespace Engine.Assets;

/// <summary>
/// The names of the asset kinds as bundles store them, and the file endings that type a source file (built-in
/// resources are typed by their ending; the content builder uses the same table).
/// </summary>
public static class AssetKinds
{
    private static readonly Dictionary<string, AssetKind> ByName = new(StringComparer.Ordinal)
    {
        ["text"] = AssetKind.Text,
        ["texture"] = AssetKind.Texture,
        ["font"] = AssetKind.Font,
        ["audio"] = AssetKind.Audio,
        ["shader"] = AssetKind.Shader,
        ["material"] = AssetKind.Material,
        ["template"] = AssetKind.Template,
        ["scene"] = AssetKind.Scene,
        ["manifest"] = AssetKind.Manifest,
        ["setting"] = AssetKind.Setting,
        ["model"] = AssetKind.Model,
        ["atlas"] = AssetKind.Atlas,
        ["timeline"] = AssetKind.Timeline,
        ["mesh"] = AssetKind.Mesh,
    };

    private static readonly Dictionary<string, AssetKind> ByEnding = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = AssetKind.Texture,
        [".jpg"] = AssetKind.Texture,
        [".jpeg"] = AssetKind.Texture,
        [".ttf"] = AssetKind.Font,
        [".otf"] = AssetKind.Font,
        [".wav"] = AssetKind.Audio,
        [".ogg"] = AssetKind.Audio,
        [".mp3"] = AssetKind.Audio,
        [".shader"] = AssetKind.Shader,
        [".mat"] = AssetKind.Material,
        [".tpl"] = AssetKind.Template,
        [".scene"] = AssetKind.Scene,
        [".manifest"] = AssetKind.Manifest,
        [".setting"] = AssetKind.Setting,
        [".glb"] = AssetKind.Model,
        [".atlas"] = AssetKind.Atlas,
        [".timeline"] = AssetKind.Timeline,
        [".mesh"] = AssetKind.Mesh,
    };

    /// <summary>The stored name of a kind ("text", "texture", ...).</summary>
    public static string NameOf(AssetKind kind) => kind.ToString().ToLowerInvariant();

    public static bool TryParse(string? name, out AssetKind kind)
    {
        if (name is not null && ByName.TryGetValue(name, out kind))
            return true;
        kind = default;
        return false;
    }

    /// <summary>The kind of a file by its ending; every ending not in the table is raw bytes (a text asset).</summary>
    public static AssetKind FromFileName(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        return ByEnding.TryGetValue(Path.GetExtension(fileName), out var kind) ? kind : AssetKind.Text;
    }
}
