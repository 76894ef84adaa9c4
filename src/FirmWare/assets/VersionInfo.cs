using System.Text;
using Newtonsoft.Json;

namespace Tessel.R9.FirmWare;

/// <summary>
/// A version record: every file the update server can deliver for one asset version, the files whose change
/// needs a restart, and the code files to load at start-up. Server copies and the local copies
/// ("version/current.bson", "version/latest.bson", "version/patching.bson" under the patch folder) are the same
/// compact JSON text, whatever the ending: keys "verCode", "launcher", "assets" (path to entry, in download order)
/// and "loadSequence", in that order. Absent keys keep their defaults; unknown keys are ignored.
/// </summary>
public class VersionInfo
{
    /// <summary>The file endings that are program code wherever they lie.</summary>
    private static readonly string[] CodeEndings = [".dll", ".pdb", ".mdb"];

    public uint verCode;

    /// <summary>Files whose change needs a restart after patching; each also a key of <see cref="assets"/>.</summary>
    public string[]? launcher;

    /// <summary>Every deliverable file by its path relative to the patch folder; the order is the download order.</summary>
    public OrderedDictionary<string, PatchAssetInfo>? assets;

    /// <summary>The code files to load at start-up, in order; none for the boot entry's default list.</summary>
    public string[]? loadSequence;

    /// <summary>
    /// The serialiser of the records, made from fixed settings: the process-wide defaults (converters that the
    /// game installs for its own types) must not change the file format.
    /// </summary>
    private static readonly JsonSerializer Serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        Formatting = Formatting.None,
        NullValueHandling = NullValueHandling.Include,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        DateParseHandling = DateParseHandling.None,
        MaxDepth = 16,
    });

    /// <summary>
    /// The record in a text; none for the JSON null value or an empty text. A text that is not a record raises
    /// <see cref="JsonException"/>.
    /// </summary>
    public static VersionInfo? FromJson(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var reader = new JsonTextReader(new StringReader(text));
        return Serializer.Deserialize<VersionInfo>(reader);
    }

    /// <summary>The record as one line of JSON, keys in field order.</summary>
    public string ToJson()
    {
        var text = new StringBuilder(256);
        using (var writer = new JsonTextWriter(new StringWriter(text)))
            Serializer.Serialize(writer, this);
        return text.ToString();
    }

    /// <summary>Reads a record file; none when its text is the JSON null value. Read and parse errors are raised.</summary>
    public static VersionInfo? Read(string path) => FromJson(File.ReadAllText(path, Encoding.UTF8));

    /// <summary>Writes the record file whole: the file is truncated, then written (UTF-8, no byte-order mark).</summary>
    public void Write(string path) => File.WriteAllText(path, ToJson(), new UTF8Encoding(false));

    /// <summary>
    /// Whether a record's file is program code, which is taken only with a matching hash: a file in a folder
    /// named "script" (any case; the code bundles lie there) or with a code ending.
    /// </summary>
    public static bool IsCodeFile(string relPath)
    {
        ArgumentNullException.ThrowIfNull(relPath);
        var parts = relPath.Split('/');
        for (var i = 0; i < parts.Length - 1; i++)
        {
            if (string.Equals(parts[i], "script", StringComparison.OrdinalIgnoreCase))
                return true;
        }

        foreach (var ending in CodeEndings)
        {
            if (relPath.EndsWith(ending, StringComparison.OrdinalIgnoreCase))
                return true;
        }

        return false;
    }
}
