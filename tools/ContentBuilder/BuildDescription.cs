using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// A content build: the platform folder, the bundles, the shaders of the shader collection, plain files of the
/// streaming folder, the built-in resources and, optionally, what the update server publishes. Source paths are
/// relative to the folder of the description.
/// </summary>
public sealed class BuildDescription
{
    [JsonProperty("platform")]
    public string Platform { get; set; } = "Linux";

    [JsonProperty("bundles")]
    public Dictionary<string, BundleDescription> Bundles { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Shader names; the shader collection holds one description per name and the name map.</summary>
    [JsonProperty("shaders")]
    public List<string> Shaders { get; set; } = [];

    /// <summary>Plain files of the streaming folder: relative path there to source file.</summary>
    [JsonProperty("files")]
    public Dictionary<string, string> Files { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Built-in resources: path under Resources/ (ending included) to source file.</summary>
    [JsonProperty("resources")]
    public Dictionary<string, string> Resources { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Built-in data tables: path under Resources/ (ending included) to a readable JSON source, written as BSON.</summary>
    [JsonProperty("tables")]
    public Dictionary<string, string> Tables { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The readable source of the language tables (<see cref="LanguageSource"/>), written into the built-in resources
    /// as one table per language; none builds no language tables.
    /// </summary>
    [JsonProperty("languages")]
    public string? Languages { get; set; }

    /// <summary>Built-in floating-word settings made by the builder: path under Resources/ (ending .bytes) to the name of a sample setting.</summary>
    [JsonProperty("bubbleSettings")]
    public Dictionary<string, string> BubbleSettings { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Built-in fonts taken from the machine: path under Resources/ (ending .ttf or .otf) to the installed file.</summary>
    [JsonProperty("fonts")]
    public Dictionary<string, FontDescription> Fonts { get; set; } = new(StringComparer.Ordinal);

    /// <summary>A source folder copied whole into Resources/, before the single resources above.</summary>
    [JsonProperty("resourcesFolder")]
    public string? ResourcesFolder { get; set; }

    /// <summary>
    /// Code bundles: like "bundles", but every source is a file name in the code folder given to the build (the
    /// built assemblies and their symbols). Built only when a code folder is given.
    /// </summary>
    [JsonProperty("codeBundles")]
    public Dictionary<string, BundleDescription> CodeBundles { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Built-in code resources: path under Resources/ (ending included) to a file name in the code folder. Built only with a code folder.</summary>
    [JsonProperty("codeResources")]
    public Dictionary<string, string> CodeResources { get; set; } = new(StringComparer.Ordinal);

    [JsonProperty("server")]
    public ServerDescription? Server { get; set; }

    /// <summary>
    /// The built-in settings asset (path under Resources/, ending included) that receives the public key of the
    /// build's signing key as its field "VersionRecordKey", so that the package checks the records it is given.
    /// A build that names one needs a signing key.
    /// </summary>
    [JsonProperty("recordKeySetting")]
    public string? RecordKeySetting { get; set; }

    /// <summary>How many descriptions one may build on in a row ("extends"); deeper is taken for a mistake.</summary>
    public const int MaxExtendsDepth = 4;

    /// <summary>
    /// Reads a description. One with "extends" (a plain relative path beside it) is the description it names with
    /// its own keys laid over: objects are merged key by key, anything else (arrays included) replaces the base's. A
    /// newer version is described this way as the package plus what changed, so it never loses a bundle the package
    /// has.
    /// </summary>
    public static BuildDescription Read(string path)
    {
        try
        {
            return ReadMerged(path, 0).ToObject<BuildDescription>()
                ?? throw new BuildException($"{path} holds no build description");
        }
        catch (JsonException e)
        {
            throw new BuildException($"{path} is not a valid build description: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new BuildException($"{path} cannot be read: {e.Message}", e);
        }
    }

    private static JObject ReadMerged(string path, int depth)
    {
        if (JToken.Parse(File.ReadAllText(path)) is not JObject own)
            throw new BuildException($"{path} holds no build description");
        if (own["extends"] is not { } extends)
            return own;
        if (extends.Type != JTokenType.String)
            throw new BuildException($"{path}: \"extends\" must name a description beside it");
        if (depth >= MaxExtendsDepth)
            throw new BuildException($"{path}: descriptions extend each other more than {MaxExtendsDepth} deep (a cycle?)");
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var merged = ReadMerged(RelativePath.Under(folder, (string)extends!, $"{path}: the description it extends"), depth + 1);
        own.Remove("extends");
        merged.Merge(own, new JsonMergeSettings { MergeArrayHandling = MergeArrayHandling.Replace, MergeNullValueHandling = MergeNullValueHandling.Merge });
        return merged;
    }
}
