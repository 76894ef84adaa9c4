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

    /// <summary>Largest record file read: far above any real record, it keeps a damaged or hostile file from filling memory.</summary>
    public const int MaxFileBytes = 64 << 20;

    /// <summary>
    /// The writer of the records, made from fixed settings: the process-wide defaults (converters that the game
    /// installs for its own types) must not change the file format.
    /// </summary>
    private static readonly JsonSerializer Serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        Formatting = Formatting.None,
        NullValueHandling = NullValueHandling.Include,
    });

    /// <summary>
    /// The record in a text; none for the JSON null value or an empty text. A text that is not a record (also one
    /// using the serialiser's reference keys) raises <see cref="JsonException"/>, and nothing else.
    /// </summary>
    public static VersionInfo? FromJson(string text) => VersionRecordReader.Read(text);

    /// <summary>The record as one line of JSON, keys in field order.</summary>
    public string ToJson()
    {
        var text = new StringBuilder(256);
        using (var writer = new JsonTextWriter(new StringWriter(text)))
            Serializer.Serialize(writer, this);
        return text.ToString();
    }

    /// <summary>
    /// Reads a record file; none when its text is the JSON null value. A file that cannot be read raises
    /// <see cref="IOException"/> (also one larger than <see cref="MaxFileBytes"/>, checked before reading) or
    /// <see cref="UnauthorizedAccessException"/>; one that is not a record raises <see cref="JsonException"/>.
    /// </summary>
    public static VersionInfo? Read(string path) => FromJson(TextOf(ReadBytes(path)));

    /// <summary>The text of a record file's bytes: UTF-8, a leading byte-order mark dropped, bad bytes replaced.</summary>
    public static string TextOf(ReadOnlySpan<byte> bytes) =>
        Encoding.UTF8.GetString(bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes);

    /// <summary>The bytes of a record file, refusing one larger than <see cref="MaxFileBytes"/> before reading it.</summary>
    public static byte[] ReadBytes(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxFileBytes)
            throw new IOException($"the record file {path} has {stream.Length} bytes, more than a record may have ({MaxFileBytes})");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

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
