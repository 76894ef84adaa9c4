/*
 * Runs the patcher in a PatchWorld whose disk was prepared to look like the remains of an earlier
 * run, then checks the installed record, the files, the server's hit counts and the logged errors.
 * Most tests start from TwoVersions, which installs version 1 and publishes versions 1 and 2;
 * WritePatching and Cache then add a half-done patch. The server is started after the disk is
 * ready and before Run. Patcher state is static, so a test that runs twice calls ResetStatics in
 * between, and the class belongs to the Static collection.
 */
namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>
/// What the next start finds on disk after an earlier run, and what it must not trust: a patch cache that lost or
/// changed files, an installed record that cannot be read for now, a base record of the wrong version; and the
/// order in which a patch makes its files durable.
/// </summary>
[Collection("Static")]
public sealed class PatchResumeTests : IDisposable
{
    private readonly PatchWorld _w = new();

    public void Dispose() => _w.Dispose();

    private PatchScenario S => _w.Scenario;

    /// <summary>
    /// Builds four files whose lengths depend only on the index and whose bytes depend on the seed
    /// too. Data/f01.bin has 701 bytes in both versions, from seed 101 in version 1 and 201 in
    /// version 2, so only the hash tells them apart.
    /// </summary>
    private static Dictionary<string, byte[]> Files(int seed) =>
        Enumerable.Range(0, 4).ToDictionary(i => $"Data/f{i:00}.bin", i => PatchScenario.Bytes(700 + i, seed * 100 + i));

    /// <summary>
    /// Every file differs between the versions, so Publish stores all four under the server's
    /// folder 2 and a full patch fetches each from there.
    /// </summary>
    private (VersionInfo V1, VersionInfo V2) TwoVersions()
    {
        S.Settings();
        S.Install(Files(1));
        _w.Reindex();
        return (S.Publish(1, Files(1)), S.Publish(2, Files(2)));
    }

    /// <summary>
    /// Needs version 1 published first, since its record is written as the installed one beside the
    /// patching record.
    /// </summary>
    private void WritePatching(VersionInfo record)
    {
        Directory.CreateDirectory(_w.PatchFile("version"));
        File.WriteAllText(_w.PatchFile("version/current.bson"), S.Published[1].ToJson());
        File.WriteAllText(_w.PatchFile("version/patching.bson"), record.ToJson());
    }

    private void Cache(string rel, byte[] bytes)
    {
        var path = Path.Combine(S.PatchCacheFolder, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// A patching record that claims <paramref name="claimed"/> at version 2 (at <paramref name="verCode"/>), and a
    /// cache holding the files of <paramref name="cached"/>, damaged where <paramref name="damaged"/> says.
    /// </summary>
    public sealed record Lost(string Name, uint VerCode, string[] Claimed, string[] Cached, string[] Damaged)
    {
        /// <summary>
        /// Gives each theory case a readable name in the test output.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Version code 1 marks a patch still under way that claims some files; 2 marks one that claims
    /// all four and has only to commit.
    /// </summary>
    public static TheoryData<Lost> LostCaches => new()
    {
        new Lost("a resumed patch whose cache was deleted", 1, ["Data/f00.bin", "Data/f01.bin"], [], []),
        new Lost("a resumed patch whose cached copy changed but kept its size", 1, ["Data/f00.bin", "Data/f01.bin"], ["Data/f00.bin", "Data/f01.bin"], ["Data/f01.bin"]),
        new Lost("a finished download whose cache was deleted", 2, ["Data/f00.bin", "Data/f01.bin", "Data/f02.bin", "Data/f03.bin"], [], []),
        new Lost("a finished download missing one cached file", 2, ["Data/f00.bin", "Data/f01.bin", "Data/f02.bin", "Data/f03.bin"], ["Data/f00.bin", "Data/f01.bin", "Data/f03.bin"], []),
    };

    [Theory]
    [MemberData(nameof(LostCaches))]
    public void A_patch_fetches_again_every_file_its_cache_lost_before_it_commits(Lost c)
    {
        var (v1, v2) = TwoVersions();
        // Starts from a copy of version 1's entries, so putting claimed entries in does not alter
        // the published record.
        var patching = new VersionInfo { verCode = c.VerCode, launcher = [], assets = new(v1.assets!) };
        foreach (var rel in c.Claimed)
            patching.assets[rel] = new PatchAssetInfo(v2.assets![rel]);
        WritePatching(patching);
        // A damaged copy keeps the right length but takes its bytes from another seed, so a size
        // check alone would accept it.
        foreach (var rel in c.Cached)
            Cache(rel, c.Damaged.Contains(rel) ? PatchScenario.Bytes(Files(2)[rel].Length, 555) : Files(2)[rel]);
        var server = _w.StartServer();
        _w.Run(new RecordingScreen());

        var current = S.Current()!;
        Assert.Equal(2u, current.verCode);
        Assert.Empty(S.Mismatches(current));
        foreach (var rel in v2.assets!.Keys)
        {
            // Only an intact cached copy saves a download. With f00 and f01 cached and f01
            // damaged, f00 is fetched 0 times and f01 once, as are f02 and f03, which were never
            // cached.
            var fetched = c.Cached.Contains(rel) && !c.Damaged.Contains(rel) ? 0 : 1;
            Assert.True(fetched == server.Http.Hits(server.DownloadPathOf("2/" + rel)), $"{rel}: fetched {server.Http.Hits(server.DownloadPathOf("2/" + rel))} times, expected {fetched}");
        }

        Assert.False(Directory.Exists(S.PatchCacheFolder));
    }

    [Fact]
    public void An_installed_record_that_cannot_be_read_for_now_is_kept_and_the_update_skipped()
    {
        TwoVersions();
        Directory.CreateDirectory(_w.PatchFile("version"));
        var path = _w.PatchFile("version/current.bson");
        File.WriteAllText(path, S.Published[1].ToJson());
        var server = _w.StartServer();
        var screen = new RecordingScreen();
        // Another holder of the file shuts every reader out (a passing fault, not a damaged record).
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            _w.Run(screen);

        // A record that is merely locked must not be deleted or rewritten, or the installation
        // would lose track of its version.
        Assert.Equal(S.Published[1].ToJson(), File.ReadAllText(path));
        Assert.Contains("Failed", screen.Calls);
        // No request for version 1's record shows that the patcher did not treat the locked one as
        // absent and fetch a new base.
        Assert.Equal(0, server.Http.Hits(server.DownloadPathOf("Versions/1.bson")));
        Assert.Single(_w.Errors, e => e.Contains("cannot be read", StringComparison.Ordinal) && e.Contains("it is kept", StringComparison.Ordinal));
        Assert.Single(_w.Lines, l => l.Line.StartsWith("The update was skipped: ", StringComparison.Ordinal) && l.Line.Contains("FILE_FAILED", StringComparison.Ordinal));

        // Once the file can be read again, the next start patches from it.
        _w.ResetStatics();
        _w.StartServer();
        _w.Run(new RecordingScreen());
        Assert.Equal(2u, S.Current()!.verCode);
    }

    [Fact]
    public void A_base_record_of_another_version_is_not_installed_and_the_patch_folder_stays()
    {
        S.Settings();
        S.Install(Files(1));
        _w.Reindex();
        S.Publish(1, Files(1));
        // Changes only the version inside the text; WriteRecord still files it as version 1 and
        // signs it, so the signature cannot be the reason for the refusal.
        S.WriteRecord(1, S.Published[1].ToJson().Replace("{\"verCode\":1,", "{\"verCode\":0,", StringComparison.Ordinal));
        S.Publish(2, Files(2));
        var kept = _w.PatchFile("Data/kept.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.WriteAllBytes(kept, [1, 2, 3]);
        // The second pass begins with fresh statics on the disk the first left behind, so a failed
        // start must not prepare the way for a wrong install.
        for (var start = 0; start < 2; start++)
        {
            _w.ResetStatics();
            _w.StartServer();
            var screen = new RecordingScreen();
            _w.Run(screen);
            Assert.Contains("Failed", screen.Calls);
        }

        Assert.True(File.Exists(kept));
        Assert.Null(S.Current());
        Assert.Contains(_w.Errors, e => e.Contains("describes version 0, not 1", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_file_and_folder_a_record_claims_is_flushed_before_the_record_is_renamed_into_place()
    {
        TwoVersions();
        var events = new List<string>();
        // Both probes append to one list, which makes the order of flushes and steps comparable by
        // index.
        PatchFiles.FlushProbe = p => events.Add("flush " + p);
        PatchFiles.StepProbe = s => events.Add("step " + s);
        _w.StartServer();
        _w.Run(new RecordingScreen());
        Assert.Equal(2u, S.Current()!.verCode);

        var cache = Path.GetFullPath(S.PatchCacheFolder);
        // Flush events name a folder with a trailing slash, which tells them from those of files.
        var version = Path.GetFullPath(_w.PatchFile("version")) + "/";
        var commit = events.LastIndexOf("step move current.bson");
        // An absent step gives -1, and index 0 would leave no earlier event for the check of
        // commit - 1 below.
        Assert.True(commit > 0, string.Join('\n', events));
        // The last write of the patching record before the commit is the one that claims every file.
        var claim = events.LastIndexOf("step write patching.bson", commit);
        Assert.True(claim > 0, string.Join('\n', events));
        foreach (var rel in Files(2).Keys)
            Assert.True(events.IndexOf("flush " + Path.Combine(cache, rel)) is >= 0 and var i && i < claim, rel + " is not flushed before the record claims it:\n" + string.Join('\n', events));
        // Flushing the files is not enough: the folder holding their names must be flushed before
        // the claim too, or a crash could lose the entries.
        Assert.True(events.IndexOf("flush " + cache + "/Data/") is >= 0 and var d && d < claim, "the cache's folder is not flushed before the claim");
        // The version folder's flush must come immediately before the commit's move, and likewise
        // before the write of the claiming record.
        Assert.True("flush " + version == events[commit - 1], string.Join('\n', events));
        Assert.Equal("flush " + version, events[claim - 1]);
    }
}
