using Newtonsoft.Json.Linq;
using Tessel.Tools.ContentBuilder;

namespace Tessel.PatchDemo;

/// <summary>
/// The sample update: what the update server publishes when the installed package is the client's sample content
/// and a newer version exists. The newer version is built from its own description with the content builder; its
/// published folder is joined with the package's, and its record keeps the package's version for every file whose
/// bytes did not change, so that a patch fetches only what changed, as a real update server would publish it.
/// </summary>
public static class SampleUpdate
{
    public const string PackageDescriptionName = "content.json";

    /// <summary>
    /// Builds the newer version from <paramref name="updateDescription"/> into <paramref name="workFolder"/> and
    /// returns the joined server folder (under the work folder). <paramref name="packageServerFolder"/> is the
    /// published folder of the installed package (the client's build writes it beside the program as "Server").
    /// Every record is signed with <paramref name="recordKey"/>, the key that signed the package's own records. The
    /// code bundles are built from the assemblies in <paramref name="codeFolder"/> (the client build's code folder).
    /// </summary>
    public static string Prepare(string packageServerFolder, string updateDescription, string workFolder, System.Security.Cryptography.ECDsa recordKey, string? codeFolder = null)
    {
        if (!Directory.Exists(packageServerFolder))
            throw new DirectoryNotFoundException("The package's published folder does not exist (is the client built?): " + packageServerFolder);
        var built = Path.Combine(workFolder, "update");
        var sourceRoot = Path.GetDirectoryName(Path.GetFullPath(updateDescription))!;
        Builder.Build(WithPackageBundles(updateDescription), sourceRoot, built, recordKey, codeFolder);
        var server = Path.Combine(workFolder, "server");
        if (Directory.Exists(server))
            Directory.Delete(server, recursive: true);
        CopyTree(packageServerFolder, server);
        CopyTree(Path.Combine(built, Builder.ServerFolderName), server);
        KeepUnchanged(server, recordKey);
        return server;
    }

    /// <summary>
    /// The update's description with every bundle of the package's description (the "content.json" beside it) that
    /// the update does not change. A version's bundle table lists only the bundles it was built with, so a newer
    /// version built without them would leave the package's other bundles unreachable once it is installed. Their
    /// bytes come out the same, so the record keeps the package's version for them and nothing is downloaded.
    /// </summary>
    public static BuildDescription WithPackageBundles(string updateDescription)
    {
        var update = BuildDescription.Read(updateDescription);
        var package = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(updateDescription))!, PackageDescriptionName);
        if (!File.Exists(package))
            return update;
        foreach (var (name, bundle) in BuildDescription.Read(package).Bundles)
            update.Bundles.TryAdd(name, bundle);
        return update;
    }

    /// <summary>The newest record's files that the previous record holds with the same hash keep the previous version.</summary>
    private static void KeepUnchanged(string server, System.Security.Cryptography.ECDsa recordKey)
    {
        var records = Directory.GetFiles(Path.Combine(server, "Versions"), "*.bson")
            .Select(f => (Version: uint.Parse(Path.GetFileNameWithoutExtension(f), System.Globalization.CultureInfo.InvariantCulture), Path: f))
            .OrderBy(r => r.Version)
            .ToList();
        if (records.Count < 2)
            return;
        var previous = JObject.Parse(File.ReadAllText(records[^2].Path));
        var newest = JObject.Parse(File.ReadAllText(records[^1].Path));
        var before = (JObject)previous["assets"]!;
        foreach (var (rel, entry) in (JObject)newest["assets"]!)
        {
            if (before[rel] is JObject old && (string?)old["hash"] == (string?)entry!["hash"])
            {
                entry["version"] = old["version"];
                var copy = Path.Combine(server, records[^1].Version.ToString(System.Globalization.CultureInfo.InvariantCulture), rel);
                if (File.Exists(copy))
                    File.Delete(copy);
            }
        }

        File.WriteAllText(records[^1].Path, newest.ToString(Newtonsoft.Json.Formatting.None));
        // The record changed, so its signature is made again.
        RecordSigner.SignFile(records[^1].Path, recordKey);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
