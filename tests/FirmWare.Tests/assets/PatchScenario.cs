using System.Security.Cryptography;
using System.Text;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>
/// The folders of an installation and of its update server, written as plain files: the package's files and
/// settings, and the server's version records (every file with its version, size and hash), file copies and lists
/// of files fetched while playing. Used both inside a test's engine world and for a child process.
/// </summary>
public sealed class PatchScenario
{
    public const string Key = "test-only-signing-key";
    public const uint RepositoryId = 7;

    /// <summary>The throwaway key that signs the records the tests publish; made once per test run, never stored.</summary>
    public static readonly ECDsa RecordKey = RecordSigner.NewKey();

    public PatchScenario(string root)
    {
        Root = root;
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(Resources);
        Directory.CreateDirectory(Server);
    }

    public string Root { get; }

    public string Package => Path.Combine(Root, "package");

    public string Resources => Path.Combine(Root, "resources");

    public string Server => Path.Combine(Root, "server");

    public string Data => Path.Combine(Root, "data");

    public string Cache => Path.Combine(Root, "cache");

    public string PatchFolder => Path.Combine(Data, "patcher");

    public string PatchCacheFolder => Path.Combine(Data, "patcherCache");

    /// <summary>The records published so far, by version.</summary>
    public Dictionary<uint, VersionInfo> Published { get; } = new();

    public static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>
    /// Writes the package's own settings (an update server that must be set before use, the given switches). With
    /// <paramref name="signed"/> the package carries <see cref="RecordKey"/>'s public half, so it takes signed records only.
    /// </summary>
    public void Settings(bool doPatcher = true, uint threshold = 1u << 30, bool doSplash = false, string version = "1.0.0", bool signed = true)
    {
        var recordKey = signed ? RecordSigner.PublicKeyText(RecordKey) : string.Empty;
        var json = $$"""
            {"type":"Tessel.R9.FirmWare.PackageSetting","fields":{
              "PhpServer":{"Name":"test","IP":"http://127.0.0.1","Port":"9"},
              "DoPatcher":{{(doPatcher ? "true" : "false")}},"DoSplash":{{(doSplash ? "true" : "false")}},
              "CurrentVersion":"{{version}}","VersionRepositoryID":{{RepositoryId}},
              "PatcherSizeThreshold":{{threshold}},"PhpSignKey":"{{Key}}","VersionRecordKey":"{{recordKey}}"} }
            """;
        Write(Path.Combine(Resources, "Setting", "PackageSetting.setting"), Encoding.UTF8.GetBytes(json));
    }

    /// <summary>Puts files into the installed package's streaming folder.</summary>
    public void Install(IReadOnlyDictionary<string, byte[]> files)
    {
        foreach (var (rel, bytes) in files)
            Write(Path.Combine(Package, rel), bytes);
    }

    /// <summary>
    /// Publishes a version: its record and its files. A file whose bytes equal those of the previous published
    /// version keeps that version's number (and is served from there), as an update server publishes only changes.
    /// </summary>
    public VersionInfo Publish(uint version, IReadOnlyDictionary<string, byte[]> files, string[]? launcher = null, string[]? loadSequence = null, string[]? online = null)
    {
        var previous = Published.Where(p => p.Key < version).OrderByDescending(p => p.Key).Select(p => p.Value).FirstOrDefault();
        var record = new VersionInfo
        {
            verCode = version,
            launcher = launcher ?? [],
            assets = new OrderedDictionary<string, PatchAssetInfo>(),
            loadSequence = loadSequence,
        };
        foreach (var (rel, bytes) in files)
        {
            var hash = Sha256(bytes);
            var at = previous?.assets is { } old && old.TryGetValue(rel, out var before) && before.hash == hash ? before.version : version;
            record.assets.Add(rel, new PatchAssetInfo(at, (uint)bytes.Length, hash));
            if (at == version)
                Write(Path.Combine(Server, version.ToString(System.Globalization.CultureInfo.InvariantCulture), rel), bytes);
        }

        WriteRecord(version, record.ToJson());
        Write(Path.Combine(Server, "OnlineAssets", version + ".bson"), Encoding.UTF8.GetBytes(Newtonsoft.Json.JsonConvert.SerializeObject(online ?? [])));
        Published[version] = record;
        return record;
    }

    /// <summary>Publishes <paramref name="text"/> as the server's record of <paramref name="version"/>, signed with <see cref="RecordKey"/>.</summary>
    public void WriteRecord(uint version, string text)
    {
        var path = Path.Combine(Server, "Versions", version + ".bson");
        Write(path, Encoding.UTF8.GetBytes(text));
        RecordSigner.SignFile(path, RecordKey);
    }

    /// <summary>The installed record on disk, or none.</summary>
    public VersionInfo? Current()
    {
        var path = Path.Combine(PatchFolder, "version", "current.bson");
        return File.Exists(path) ? VersionInfo.Read(path) : null;
    }

    /// <summary>
    /// The file a relative path resolves to, as the asset layer reads it: the patched copy when there is one, else
    /// the package's.
    /// </summary>
    public string? Resolve(string rel)
    {
        var patched = Path.Combine(PatchFolder, rel);
        if (File.Exists(patched))
            return patched;
        var shipped = Path.Combine(Package, rel);
        return File.Exists(shipped) ? shipped : null;
    }

    /// <summary>Every file of <paramref name="record"/> that does not resolve to bytes of its size and hash.</summary>
    public List<string> Mismatches(VersionInfo record, IEnumerable<string>? leftForLater = null)
    {
        var skip = new HashSet<string>(leftForLater ?? [], StringComparer.Ordinal);
        var bad = new List<string>();
        foreach (var (rel, entry) in record.assets!)
        {
            if (skip.Contains(rel))
                continue;
            var file = Resolve(rel);
            if (file is null)
                bad.Add(rel + ": missing");
            else if (!entry.Matches(File.ReadAllBytes(file), requireHash: true, out var why))
                bad.Add(rel + ": " + why);
        }

        return bad;
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
