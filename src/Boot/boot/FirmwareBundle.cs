using System.Security.Cryptography;
using Engine;
using Engine.Assets;
using Engine.Diagnostics;
using Newtonsoft.Json.Linq;

namespace Tessel.R9.Boot;

/// <summary>
/// The bundle "script/firmware" that holds the boot code ("firmware.bytes") and its symbols ("firmware_mdb.bytes").
/// A patched copy is taken only when it matches the installed version record's entry (size and SHA-256): the
/// patch folder is writable data, and code from it runs. Otherwise the package's copy serves.
/// </summary>
public static class FirmwareBundle
{
    public const string BundleName = "script/firmware";
    public const string CodeAsset = "firmware.bytes";
    public const string SymbolAsset = "firmware_mdb.bytes";
    public const string RecordFile = "version/current.bson";
    private const long MaxRecordBytes = 64L * 1024 * 1024;

    /// <summary>The bundle's path relative to the package and patch folders.</summary>
    public static string RelativePath => Application.Platform + "/AssetBundles/" + BundleName;

    /// <summary>The file to open: the verified patched copy, else the package's, else none.</summary>
    public static string? Locate()
    {
        var relative = RelativePath;
        var patched = Path.Combine(Application.PersistentDataPath, "patcher", relative);
        if (File.Exists(patched))
        {
            var mismatch = MismatchWithRecord(patched, relative);
            if (mismatch is null)
                return patched;
            Log.Error($"The patched boot code {relative} is not taken ({mismatch}); the package's copy serves.");
        }

        var packaged = Path.Combine(Application.PackagePath, relative);
        return File.Exists(packaged) ? packaged : null;
    }

    /// <summary>
    /// Reads the code and symbol bytes and unloads the bundle (what was read stays). The code is none when the
    /// bundle cannot be opened or lacks the code asset; the symbols are none when their asset is missing.
    /// </summary>
    public static (byte[]? Code, byte[]? Symbols, string? Problem) Read()
    {
        var path = Locate();
        if (path is null)
            return (null, null, $"the bundle {BundleName} is missing");
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle is null)
            return (null, null, $"the bundle {BundleName} cannot be opened");
        try
        {
            var code = bundle.LoadAsset(CodeAsset) is TextAsset c ? c.Bytes : null;
            var symbols = bundle.LoadAsset(SymbolAsset) is TextAsset s ? s.Bytes : null;
            return (code, symbols, code is null ? $"the bundle {BundleName} holds no {CodeAsset}" : null);
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    /// <summary>Why the file does not match the installed record's entry for <paramref name="relative"/>, or none when it does.</summary>
    internal static string? MismatchWithRecord(string file, string relative)
    {
        var record = Path.Combine(Application.PersistentDataPath, "patcher", RecordFile);
        JObject? entry;
        try
        {
            if (!File.Exists(record))
                return "no installed version record";
            if (new FileInfo(record).Length > MaxRecordBytes)
                return "the installed version record is too large";
            using var stream = File.OpenRead(record);
            using var text = new StreamReader(stream);
            using var reader = new Newtonsoft.Json.JsonTextReader(text) { MaxDepth = 8, DateParseHandling = Newtonsoft.Json.DateParseHandling.None };
            var root = JObject.Load(reader);
            entry = (root["assets"] as JObject)?[relative] as JObject;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException or InvalidCastException)
        {
            return "the installed version record cannot be read: " + e.Message;
        }

        if (entry is null)
            return "the installed version record does not list it";
        if (entry["size"] is not JValue { Type: JTokenType.Integer } size || entry["hash"] is not JValue { Type: JTokenType.String } hash)
            return "its record entry has no size and hash";
        var info = new FileInfo(file);
        if (info.Length != (long)size)
            return $"size {info.Length} instead of {(long)size}";
        using (var stream = File.OpenRead(file))
        {
            var actual = Convert.ToHexStringLower(SHA256.HashData(stream));
            if (!string.Equals(actual, (string?)hash, StringComparison.OrdinalIgnoreCase))
                return "its SHA-256 differs from the record";
        }

        return null;
    }
}
