/*
 * Checks how ABundlePath turns a relative asset path into that of a patched or a shipped copy, and
 * what its two file indexes hold. Each test gets its own AssetsWorld: Shipped fills the package
 * folder, the world's Patch fills the patch folder, and Reindex makes the static ABundlePath start
 * over. Order matters: shipped files must be written before Reindex to enter the package index,
 * while patched files enter theirs later, through a drained scan or a lookup.
 */
using System.IO.Compression;
using Engine;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>
/// ABundlePath and Application keep their state in statics, so test classes that change it share
/// one xUnit collection, which stops them running in parallel.
/// </summary>
[Collection("Static")]
public sealed class ABundlePathTests : IDisposable
{
    private readonly AssetsWorld _w = new();

    private void Shipped(string rel)
    {
        var full = Path.Combine(_w.Package, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, "shipped");
    }

    [Fact]
    public void The_linux_desktop_row_and_the_package_index_from_the_streaming_folder()
    {
        Shipped("Linux/AssetBundles/ui/view");
        Shipped("Packge/Splash/loading/loading.jpg");
        _w.Reindex();
        Assert.Equal("Linux", ABundlePath.PlatformString);
        Assert.Equal("StreamingAssets", ABundlePath.StreamingFolderNameInPlatform);
        Assert.Equal(Application.PersistentDataPath + "/patcher", ABundlePath.PatcherFolder);
        Assert.Equal(Application.PersistentDataPath + "/patcherCache", ABundlePath.PatcherCacheFolder);
        Assert.Equal(_w.Package, ABundlePath.StreammingFolder);
        Assert.Equal(["Linux/AssetBundles/ui/view", "Packge/Splash/loading/loading.jpg"], ABundlePath.AllFilesInPkg.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The iOS row alone puts the patch folder under the temporary cache; the others use the
    /// persistent data folder. OSXEditor takes Android's platform string but keeps the
    /// StreamingAssets folder name.
    /// </summary>
    [Theory]
    [InlineData("Android", "assets", "Android", "data")]
    [InlineData("iOS", "Raw", "iOS", "cache")]
    [InlineData("OSXEditor", "StreamingAssets", "Android", "data")]
    [InlineData("Linux", "StreamingAssets", "Linux", "data")]
    public void Each_platform_has_its_folder_names_and_patch_base(string platform, string folderName, string platformString, string baseFolder)
    {
        // Set before Reset, so that the cache path is there when the iOS row works out its patch
        // folder.
        Application.TemporaryCachePath = Path.Combine(_w.Root, "cache");
        ABundlePath.Reset(platform);
        Assert.Equal(folderName, ABundlePath.StreamingFolderNameInPlatform);
        Assert.Equal(platformString, ABundlePath.PlatformString);
        Assert.Equal(Path.Combine(_w.Root, baseFolder) + "/patcher", ABundlePath.PatcherFolder);
    }

    [Fact]
    public void An_unknown_platform_is_reported_and_every_path_is_refused()
    {
        ABundlePath.Reset("Solaris");
        Assert.Contains("[AbundlePath Constructor] UnDefined RuntimePlatform :Solaris!", _w.Errors);
        Assert.Null(ABundlePath.PlatformString);
        Assert.Null(ABundlePath.GetAbsoluteUrl("Linux/a"));
        Assert.False(ABundlePath.AssetExists("Linux/a"));
    }

    public enum Place { Package, Patched, Both, Neither }

    /// <summary>
    /// With the file in neither place the answer is still the patch path, so a non-null path
    /// doesn't prove that the file exists; AssetExists is what tells the last two rows from the
    /// others.
    /// </summary>
    [Theory]
    [InlineData(Place.Package, false, "package")]
    [InlineData(Place.Patched, false, "patched")]
    [InlineData(Place.Both, false, "patched")]
    [InlineData(Place.Both, true, "patched")]
    [InlineData(Place.Neither, true, "patched")]
    [InlineData(Place.Neither, false, "patched")]
    public void A_patched_copy_wins_over_the_shipped_one(Place place, bool scanFirst, string expected)
    {
        const string rel = "Linux/AssetBundles/ui/view";
        if (place is Place.Package or Place.Both)
            Shipped(rel);
        // Comes after the shipped file and before the patched one: the reset starts the patch
        // index afresh, so the patched copy must be found by the scan or, without one, on disk.
        _w.Reindex();
        if (place is Place.Patched or Place.Both)
            _w.Patch(rel, [1]);
        if (scanFirst)
            Drain(ABundlePath.ScanPatcherFiles());

        var url = ABundlePath.GetAbsoluteUrl("ui/view", "Linux/AssetBundles");
        Assert.Equal(expected == "package" ? _w.Package + "/" + rel : _w.Patcher + "/" + rel, url);
        Assert.Equal(place != Place.Neither, ABundlePath.AssetExists("ui/view", "Linux/AssetBundles"));
    }

    [Fact]
    public void Before_the_scan_ends_an_unscanned_patched_file_is_found_on_disk_and_recorded()
    {
        _w.Patch("Linux/a", [1]);
        Assert.Equal(_w.Patcher + "/Linux/a", ABundlePath.GetAbsoluteUrl("Linux/a"));
        Assert.Contains("Linux/a", ABundlePath.AllFilesInPatcher);
    }

    [Fact]
    public void After_the_scan_a_late_patched_file_is_recorded_once_an_existence_test_has_seen_it()
    {
        Drain(ABundlePath.ScanPatcherFiles());
        _w.Patch("Linux/late", [1]);
        // A missing file gets this same path, so the equality doesn't show that the file was seen;
        // the index stays without it until AssetExists looks.
        Assert.Equal(_w.Patcher + "/Linux/late", ABundlePath.GetAbsoluteUrl("Linux/late"));
        Assert.DoesNotContain("Linux/late", ABundlePath.AllFilesInPatcher);
        Assert.True(ABundlePath.AssetExists("Linux/late"));
        Assert.Contains("Linux/late", ABundlePath.AllFilesInPatcher);
    }

    [Fact]
    public void A_patched_file_that_disappeared_is_dropped_instead_of_resolved_to()
    {
        Shipped("Linux/shared");
        _w.Reindex();
        var patched = _w.Patch("Linux/shared", [1]);
        _w.Patch("Linux/only-patched", [1]);
        Drain(ABundlePath.ScanPatcherFiles());
        Assert.Equal(_w.Patcher + "/Linux/shared", ABundlePath.GetAbsoluteUrl("Linux/shared"));

        // The patch folder is wiped (a reinstall or a failed update); the shipped copy serves again.
        Directory.Delete(_w.Patcher, recursive: true);
        // The scan had recorded the patched file. This lookup finds it gone, drops the entry and
        // falls back to the package.
        Assert.Equal(_w.Package + "/Linux/shared", ABundlePath.GetAbsoluteUrl("Linux/shared"));
        Assert.DoesNotContain("Linux/shared", ABundlePath.AllFilesInPatcher);
        Assert.False(ABundlePath.AssetExists("Linux/only-patched"));
        Assert.DoesNotContain("Linux/only-patched", ABundlePath.AllFilesInPatcher);
        Assert.False(File.Exists(patched));
    }

    /// <summary>
    /// An empty parent adds no leading slash. The files exist nowhere, so the patch path is what
    /// comes back.
    /// </summary>
    [Theory]
    [InlineData("a.bin", "", "a.bin")]
    [InlineData("a.bin", "Linux/AssetBundles", "Linux/AssetBundles/a.bin")]
    [InlineData("ui/view", "Linux", "Linux/ui/view")]
    public void A_parent_folder_is_joined_with_one_slash(string rel, string parent, string joined)
    {
        Assert.Equal(_w.Patcher + "/" + joined, ABundlePath.GetAbsoluteUrl(rel, parent));
    }

    /// <summary>
    /// Refusal goes by the form of the path, not by where it would end: ui/../../x under
    /// Linux/AssetBundles comes to Linux/x, still inside the root, and is refused all the same.
    /// </summary>
    [Theory]
    [InlineData("../../../etc/passwd", "")]
    [InlineData("/etc/passwd", "")]
    [InlineData("ui/../../x", "Linux/AssetBundles")]
    [InlineData("", "")]
    [InlineData("a//b", "")]
    [InlineData("./a", "")]
    [InlineData("a\\..\\b", "")]
    [InlineData("x", "Linux/../..")]
    public void A_path_that_could_leave_its_folder_is_refused_with_a_log_line(string rel, string parent)
    {
        Assert.Null(ABundlePath.GetAbsoluteUrl(rel, parent));
        Assert.False(ABundlePath.AssetExists(rel, parent));
        Assert.Equal(2, _w.Errors.Count(e => e.StartsWith("Refused the path", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_scan_indexes_one_patched_file_per_step()
    {
        _w.Patch("Linux/a", [1]);
        _w.Patch("Linux/sub/b", [1]);
        var scan = ABundlePath.ScanPatcherFiles();
        var steps = 0;
        while (scan.MoveNext())
        {
            Assert.Equal(1, scan.Current);
            steps++;
        }

        Assert.Equal(2, steps);
        Assert.True(ABundlePath.PatcherFilesScanFinished);
        Assert.Equal(["Linux/a", "Linux/sub/b"], ABundlePath.AllFilesInPatcher.Order(StringComparer.Ordinal));
        Assert.False(ABundlePath.ScanPatcherFiles().MoveNext());
    }

    /// <summary>
    /// assets/a/assets/b loses both occurrences and becomes a/b, lib/d lies outside the folder and
    /// is left out, and the backslash in the last name counts as a separator, which gives e.
    /// </summary>
    [Fact]
    public void A_package_archive_is_indexed_under_its_folder_name_with_every_occurrence_removed()
    {
        var zipPath = Path.Combine(_w.Root, "pkg.zip");
        // The archive must be disposed before it is indexed, because its central directory is
        // written on disposal.
        using (var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create))
        {
            foreach (var name in new[] { "assets/a/assets/b", "assets/c", "lib/d", "assets\\e" })
                zip.CreateEntry(name);
        }

        var index = new HashSet<string>();
        ABundlePath.IndexArchive(zipPath, "assets", index);
        Assert.Equal(["a/b", "c", "e"], index.Order(StringComparer.Ordinal));
    }

    private static void Drain(System.Collections.IEnumerator routine)
    {
        while (routine.MoveNext())
        {
        }
    }

    public void Dispose() => _w.Dispose();
}
