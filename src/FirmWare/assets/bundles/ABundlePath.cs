using System.Collections;
using System.IO.Compression;
using Engine;
using EngineLog = Engine.Diagnostics.Log;

namespace Tessel.R9.FirmWare;

/// <summary>
/// Where files live: the package's read-only streaming folder, the writable patch folder and its download cache.
/// Keeps an index of the files the package ships and of the files known in the patch folder, and resolves a
/// relative path to the copy that must be read: a patched copy always wins over the shipped one.
/// <para>
/// The folders are fixed once per process from the platform. On the Linux desktop the streaming folder is the
/// engine's package folder ("StreamingAssets"), bundles lie under "Linux/AssetBundles", the patch folders are under
/// the persistent data folder, and the installed package is a folder, so its index is built by listing it.
/// </para>
/// <para>
/// Relative paths may come from outside the package (tables, manifests, patch lists): a path that would leave its
/// folder is refused with a log line (<see cref="PathGuard"/>), and so is every path while the platform left the
/// folders unset. A patched file that has disappeared since it was indexed is dropped from the index instead of
/// being resolved to.
/// </para>
/// </summary>
public class ABundlePath
{
    private static Layout s_layout = Layout.Create(Application.Platform);

    public static string? StreammingFolder => s_layout.StreammingFolder;

    public static string? PatcherFolder => s_layout.PatcherFolder;

    public static string? PatcherCacheFolder => s_layout.PatcherCacheFolder;

    public static string? StreamingFolderNameInPlatform => s_layout.StreamingFolderNameInPlatform;

    public static string? PlatformString => s_layout.PlatformString;

    public static HashSet<string> AllFilesInPkg => s_layout.AllFilesInPkg;

    internal static HashSet<string> AllFilesInPatcher => s_layout.AllFilesInPatcher;

    internal static bool PatcherFilesScanFinished
    {
        get => s_layout.PatcherFilesScanFinished;
        set => s_layout.PatcherFilesScanFinished = value;
    }

    /// <summary>Whether the relative file exists in the package or in the patch folder.</summary>
    public static bool AssetExists(string relPath, string relParent = "")
    {
        var path = Join(relPath, relParent);
        if (!CheckPath(path))
            return false;
        var layout = s_layout;
        if (layout.AllFilesInPkg.Contains(path))
            return true;
        var patched = layout.PatcherFolder + "/" + path;
        if (layout.AllFilesInPatcher.Contains(path))
        {
            if (File.Exists(patched))
                return true;
            layout.AllFilesInPatcher.Remove(path);
            return false;
        }

        if (File.Exists(patched))
        {
            layout.AllFilesInPatcher.Add(path);
            return true;
        }

        return false;
    }

    /// <summary>
    /// The full path of the copy to read: the patched copy when there is one, else the package's, else the patched
    /// path whether or not it exists. None for a path that is refused.
    /// </summary>
    public static string? GetAbsoluteUrl(string relPath, string relParent = "")
    {
        var path = Join(relPath, relParent);
        if (!CheckPath(path))
            return null;
        var layout = s_layout;
        var patched = layout.PatcherFolder + "/" + path;
        if (layout.AllFilesInPatcher.Contains(path))
        {
            if (File.Exists(patched))
                return patched;
            layout.AllFilesInPatcher.Remove(path);
        }
        else if (!layout.PatcherFilesScanFinished && File.Exists(patched))
        {
            layout.AllFilesInPatcher.Add(path);
            return patched;
        }

        if (layout.AllFilesInPkg.Contains(path))
            return layout.StreammingFolder + "/" + path;
        return patched;
    }

    /// <summary>A routine that indexes the patch folder, one file per step.</summary>
    public static IEnumerator ScanPatcherFiles()
    {
        var layout = s_layout;
        if (layout.PatcherFilesScanFinished)
            yield break;
        var folder = layout.PatcherFolder;
        if (folder is null || !Directory.Exists(folder))
        {
            layout.PatcherFilesScanFinished = true;
            yield break;
        }

        var prefix = folder + "/";
        using (var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).GetEnumerator())
        {
            while (files.MoveNext())
            {
                layout.AllFilesInPatcher.Add(files.Current.Replace('\\', '/').Replace(prefix, string.Empty, StringComparison.Ordinal));
                yield return 1;
            }
        }

        layout.PatcherFilesScanFinished = true;
    }

    /// <summary>
    /// Indexes the streaming-folder entries of a package archive: each entry under <paramref name="folderName"/>
    /// with every "<paramref name="folderName"/>/" removed from its name.
    /// </summary>
    internal static void IndexArchive(string archivePath, string folderName, HashSet<string> into)
    {
        using var zip = ZipFile.OpenRead(archivePath);
        var entries = zip.Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            var name = entries[i].FullName.Replace('\\', '/');
            if (name.StartsWith(folderName, StringComparison.Ordinal))
                into.Add(name.Replace(folderName + "/", string.Empty, StringComparison.Ordinal));
        }
    }

    /// <summary>Builds the folders and the package index again for <paramref name="platform"/> (tests).</summary>
    internal static void Reset(string? platform = null) => s_layout = Layout.Create(platform ?? Application.Platform);

    private static string Join(string relPath, string relParent) =>
        string.IsNullOrEmpty(relParent) ? relPath : relParent + "/" + relPath;

    private static bool CheckPath(string path)
    {
        if (s_layout.PatcherFolder is null)
        {
            ULogger.Error(0, "Refused the path \"{0}\": this platform has no package or patch folders.", path);
            return false;
        }

        if (PathGuard.IsSafeRelative(path))
            return true;
        ULogger.Error(0, "Refused the path \"{0}\": only a relative path that stays inside its folder is followed.", path);
        return false;
    }

    private sealed class Layout
    {
        public string? StreammingFolder { get; private init; }

        public string? PatcherFolder { get; private init; }

        public string? PatcherCacheFolder { get; private init; }

        public string? StreamingFolderNameInPlatform { get; private init; }

        public string? PlatformString { get; private init; }

        public HashSet<string> AllFilesInPkg { get; } = new(StringComparer.Ordinal);

        public HashSet<string> AllFilesInPatcher { get; } = new(StringComparer.Ordinal);

        public bool PatcherFilesScanFinished { get; set; }

        public static Layout Create(string platform)
        {
            string? folderName, platformString, baseFolder;
            switch (platform)
            {
                case "Android":
                    (folderName, platformString, baseFolder) = ("assets", "Android", Application.PersistentDataPath);
                    break;
                case "iOS":
                    (folderName, platformString, baseFolder) = ("Raw", "iOS", Application.TemporaryCachePath);
                    break;
                case "WindowsEditor" or "OSXEditor":
                    (folderName, platformString, baseFolder) = ("StreamingAssets", "Android", Application.PersistentDataPath);
                    break;
                case "Linux":
                    (folderName, platformString, baseFolder) = ("StreamingAssets", "Linux", Application.PersistentDataPath);
                    break;
                default:
                    EngineLog.Error($"[AbundlePath Constructor] UnDefined RuntimePlatform :{platform}!");
                    (folderName, platformString, baseFolder) = (null, null, null);
                    break;
            }

            var baseSlashed = baseFolder?.Replace('\\', '/');
            var layout = new Layout
            {
                StreammingFolder = Application.PackagePath.Replace('\\', '/'),
                PatcherFolder = baseSlashed is null ? null : baseSlashed + "/patcher",
                PatcherCacheFolder = baseSlashed is null ? null : baseSlashed + "/patcherCache",
                StreamingFolderNameInPlatform = folderName,
                PlatformString = platformString,
            };
            layout.IndexPackage(platform);
            return layout;
        }

        private void IndexPackage(string platform)
        {
            if (platform is "Linux" or "WindowsEditor" or "OSXEditor")
            {
                // An installed desktop package is a plain folder: list it.
                var root = StreammingFolder!;
                if (!Directory.Exists(root))
                    return;
                var prefix = root.TrimEnd('/') + "/";
                foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                {
                    var slashed = file.Replace('\\', '/');
                    if (slashed.StartsWith(prefix, StringComparison.Ordinal))
                        AllFilesInPkg.Add(slashed[prefix.Length..]);
                }

                return;
            }

            if (platform != "Android" || StreamingFolderNameInPlatform is null)
                return;
            var id = Application.ProductName;
            var expansion = $"/sdcard/Android/obb/{id}/main.{PackageSetting.Instance?.PatcherVersionCode ?? 0}.{id}.obb";
            var archive = File.Exists(expansion) ? expansion : AppContext.BaseDirectory;
            if (File.Exists(archive))
                IndexArchive(archive, StreamingFolderNameInPlatform, AllFilesInPkg);
        }
    }
}
