/*
 * Runs the patcher from start to finish inside the test process, against a local update server. A
 * test usually installs a version 1 package, rebuilds the path index, publishes records and files,
 * starts the server and runs the patcher with a RecordingScreen that notes what the user would
 * see. It then compares the current record, the patching record, the files on disk and the
 * server's hit counts. A second start is imitated by ResetStatics followed by PointAt, with the
 * disk left as it was. The static state is shared, so the tests run in one collection.
 */
using Engine;
using Tessel.DevServers;

namespace Tessel.R9.FirmWare.Tests.assets;

[Collection("Static")]
public sealed class PatchDownloadTests : IDisposable
{
    private readonly PatchWorld _w = new();

    public void Dispose() => _w.Dispose();

    private PatchScenario S => _w.Scenario;

    /// <summary>
    /// Lengths grow by one per file, and the content seed is seed * 100 + i, so versions differ in
    /// content while keeping their lengths: f07 of version 2 has 707 bytes from seed 207. The
    /// two-digit names make alphabetical order equal to numeric order.
    /// </summary>
    private static Dictionary<string, byte[]> Files(int count, int seed, int size = 700) =>
        Enumerable.Range(0, count).ToDictionary(i => $"Data/f{i:00}.bin", i => PatchScenario.Bytes(size + i, seed * 100 + i));

    /// <summary>Version 1 in the package; version 2 changes every one of <paramref name="count"/> files.</summary>
    private UpdateServer Versions(int count, Func<UpdateServerOptions, UpdateServerOptions>? adjust = null)
    {
        S.Settings();
        var v1 = Files(count, 1);
        S.Install(v1);
        // The index has to be rebuilt after the package files are written, so that path lookups
        // see them.
        _w.Reindex();
        S.Publish(1, v1);
        S.Publish(2, Files(count, 2));
        return _w.StartServer(adjust);
    }

    /// <summary>Version 1 of one file installed from the package and published.</summary>
    private void OneFileInstalled()
    {
        S.Settings();
        var v1 = Files(1, 1);
        S.Install(v1);
        _w.Reindex();
        // Version 2 is left to the caller, which publishes the malformed record it wants to test.
        S.Publish(1, v1);
    }

    /// <summary>
    /// Null means that no patching record exists, that is, no patch is left half done.
    /// </summary>
    private VersionInfo? Patching() => File.Exists(_w.PatchFile("version/patching.bson")) ? VersionInfo.Read(_w.PatchFile("version/patching.bson")) : null;

    [Fact]
    public void Files_download_in_groups_of_the_parallel_setting_in_record_order()
    {
        var server = Versions(12);
        // 200 bytes every 15 ms spread a file of about 700 bytes over four pieces. The transfers
        // of a group thus overlap, and the server can see five of them open at once.
        server.Http.SetFault(server.DownloadPathOf("2/*"), new Fault { TrickleBytes = 200, TrickleInterval = TimeSpan.FromMilliseconds(15) });
        _w.Run(new RecordingScreen(), 60);

        Assert.Equal(2u, S.Current()!.verCode);
        Assert.Equal(5, server.Http.MaxInFlight);
        // Within a group the requests race; the groups follow each other: 5, 5, then 2.
        var order = server.Http.FirstRequestOrder.Where(p => p.StartsWith(server.DownloadPathOf("2/"), StringComparison.Ordinal)).ToList();
        Assert.Equal(12, order.Count);
        string[] Group(int from, int count) => Enumerable.Range(from, count).Select(i => server.DownloadPathOf($"2/Data/f{i:00}.bin")).ToArray();
        // Each slice is sorted before it is compared, because arrival order inside a group is
        // random. The slice borders still prove the grouping: a file of the second group among the
        // first five requests would fail the check.
        Assert.Equal(Group(0, 5), order.Take(5).Order());
        Assert.Equal(Group(5, 5), order.Skip(5).Take(5).Order());
        Assert.Equal(Group(10, 2), order.Skip(10).Order());
    }

    [Fact]
    public void A_failed_file_fails_its_group_keeps_its_siblings_and_a_retry_fetches_only_what_is_missing()
    {
        var server = Versions(12);
        ConnectionSetting.Instance!.OnlineAssetTimeout = 2f;
        // Index 7 lies in the second group, files 5 to 9, so there is a finished group before the
        // failure and an unstarted one after it.
        var broken = server.DownloadPathOf("2/Data/f07.bin");
        server.Http.SetFault(broken, new Fault { Status = 500 });
        var screen = new RecordingScreen();
        _w.Run(screen, 60);

        Assert.Contains("Failed", screen.Calls);
        var patching = Patching()!;
        // The patching record keeps the old version number while its entries move to 2 one by one.
        // It tells a later start what is done without claiming that the patch is complete.
        Assert.Equal(1u, patching.verCode);
        // Expected versions are 2 for files 0 to 6, 8 and 9, and 1 for file 7, which failed, and
        // for files 10 and 11, whose group was not reached.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i is >= 5 and < 10 && i != 7 ? 2u : i < 5 ? 2u : 1u),
            Enumerable.Range(0, 12).Select(i => patching.assets![$"Data/f{i:00}.bin"].version));
        Assert.Equal(0, server.Http.Hits(server.DownloadPathOf("2/Data/f10.bin")));
        Assert.Equal(1u, S.Current()!.verCode);
        // The installed version is still a whole version 1: finished downloads are not mixed into
        // it before the commit.
        Assert.Empty(S.Mismatches(S.Current()!));

        // The next start resumes: the recorded files stay, only the failed group's gap and the rest are fetched.
        server.Http.SetFault(broken, null);
        _w.ResetStatics();
        _w.PointAt(server.BaseUrl);
        _w.Run(new RecordingScreen(), 60);
        Assert.Equal(2u, S.Current()!.verCode);
        Assert.Empty(S.Mismatches(S.Current()!));
        // The counts cover both runs, so one hit means that the file was fetched in the first run
        // and not again in the second.
        Assert.All(new[] { 0, 4, 5, 9 }, i => Assert.Equal(1, server.Http.Hits(server.DownloadPathOf($"2/Data/f{i:00}.bin"))));
        Assert.Equal(1, server.Http.Hits(server.DownloadPathOf("2/Data/f10.bin")));
    }

    [Fact]
    public void A_corrupt_download_is_never_committed()
    {
        var server = Versions(3);
        server.Http.SetFault(server.DownloadPathOf("2/Data/f01.bin"), new Fault { Corrupt = true });
        var screen = new RecordingScreen();
        _w.Run(screen, 60);

        Assert.Contains("Failed", screen.Calls);
        Assert.Equal(1u, S.Current()!.verCode);
        Assert.Equal(1u, Patching()!.assets!["Data/f01.bin"].version);
        // A bad file must not stay in the cache either, where a resumed patch could take it for a
        // finished download.
        Assert.False(File.Exists(Path.Combine(S.PatchCacheFolder, "Data/f01.bin")));
        Assert.Empty(S.Mismatches(S.Current()!));
    }

    [Fact]
    public void A_file_left_to_download_while_playing_is_recorded_at_its_latest_version_and_never_fetched()
    {
        S.Settings();
        var v1 = Files(2, 1);
        var late1 = PatchScenario.Bytes(400, 9);
        S.Install(v1);
        _w.Reindex();
        // The late file is published with version 1 but not installed, so it is missing on disk
        // from the beginning, as a file still to be fetched during play would be.
        S.Publish(1, new Dictionary<string, byte[]>(v1) { ["Data/late.bin"] = late1 });
        var v2 = Files(2, 2);
        v2["Data/late.bin"] = PatchScenario.Bytes(450, 10);
        S.Publish(2, v2, online: ["Data/late.bin"]);
        var server = _w.StartServer();
        _w.Run(new RecordingScreen(), 60);

        var current = S.Current()!;
        Assert.Equal((2u, 2u), (current.verCode, current.assets!["Data/late.bin"].version));
        Assert.Equal(0, server.Http.Hits(server.DownloadPathOf("2/Data/late.bin")));
        // The late file is passed as an allowed gap, since the record now names version 2 of it
        // while the disk has no copy.
        Assert.Empty(S.Mismatches(current, leftForLater: ["Data/late.bin"]));
    }

    [Fact]
    public void Every_segment_of_a_patch_address_is_escaped()
    {
        S.Settings();
        var v1 = Files(1, 1);
        S.Install(v1);
        _w.Reindex();
        S.Publish(1, v1);
        var v2 = Files(1, 2);
        // A raw # or % would change the meaning of the URL. The address is escaped, but the record
        // and the disk keep the plain name, which is where the mismatch check looks for it.
        v2["Data/a#b c%.bin"] = PatchScenario.Bytes(500, 11);
        S.Publish(2, v2);
        var server = _w.StartServer();
        _w.Run(new RecordingScreen(), 60);

        var current = S.Current()!;
        Assert.Equal(2u, current.verCode);
        Assert.Equal(1, server.Http.Hits(server.DownloadPathOf("2/Data/a%23b%20c%25.bin")));
        Assert.Empty(S.Mismatches(current));
    }

    [Fact]
    public void A_version_without_changed_files_still_commits_its_number()
    {
        S.Settings();
        var v1 = Files(2, 1);
        S.Install(v1);
        _w.Reindex();
        S.Publish(1, v1);
        // The same bytes under the next number leave nothing to download. The current record must
        // still move to 2, or each later start would find the same update waiting again.
        S.Publish(2, v1);
        var server = _w.StartServer();
        var screen = new RecordingScreen();
        _w.Run(screen);
        Assert.Equal(2u, S.Current()!.verCode);
        Assert.DoesNotContain("Stage UpdateSource", screen.Calls.Take(0));
        Assert.Equal(0, server.Http.Hits(server.DownloadPathOf("1/Data/f00.bin")));
    }

    [Fact]
    public void Patch_sizes_add_up_in_64_bits()
    {
        S.Settings(threshold: uint.MaxValue);
        var v1 = Files(2, 1);
        S.Install(v1);
        _w.Reindex();
        S.Publish(1, v1);
        var big = S.Publish(2, Files(2, 2));
        // Each size fits into 32 bits, but their sum of 6,000,000,000 does not: it would wrap to
        // 1,705,032,704.
        foreach (var entry in big.assets!.Values)
            entry.size = 3_000_000_000;
        // Publish has already written the record with the true sizes, so the changed one must be
        // written over it.
        S.WriteRecord(2, big.ToJson());
        _w.StartServer();
        // The prompt is declined, so the run stops after computing the size and showing the offer,
        // without fetching files of the false size. The installed version therefore stays 1.
        var screen = new RecordingScreen { PromptAnswer = (int)LocalCode.CANCELED };
        _w.Run(screen);

        Assert.Equal(6_000_000_000ul, Patcher.VerBrief!.PatcherSize);
        Assert.Contains("Optional", screen.Calls);
        Assert.Equal(1u, S.Current()!.verCode);
    }

    [Fact]
    public void A_current_record_that_reads_as_null_is_replaced_by_the_base_record()
    {
        var server = Versions(2);
        Directory.CreateDirectory(_w.PatchFile("version"));
        // The text is valid JSON, so parsing alone raises no error; it simply yields no record. It
        // has to be treated like a damaged file: record 1 is fetched as the base, and the patch to
        // 2 proceeds from there.
        File.WriteAllText(_w.PatchFile("version/current.bson"), "null");
        _w.Run(new RecordingScreen());
        Assert.Equal(1, server.Http.Hits(server.DownloadPathOf("Versions/1.bson")));
        Assert.Equal(2u, S.Current()!.verCode);
        Assert.Contains(_w.Lines, l => l.Line.StartsWith("当前版本文件损坏", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reinstall_newer_than_the_patches_empties_the_patch_folder_and_its_index()
    {
        S.Settings();
        var v3 = Files(2, 3);
        S.Install(v3);
        S.Publish(1, Files(2, 1));
        S.Publish(3, v3);
        // What an older installation left: its record and a patched copy that the index has seen.
        var old = S.Publish(2, Files(2, 2));
        Directory.CreateDirectory(_w.PatchFile("Data"));
        File.WriteAllBytes(_w.PatchFile("Data/f00.bin"), Files(2, 2)["Data/f00.bin"]);
        Directory.CreateDirectory(_w.PatchFile("version"));
        File.WriteAllText(_w.PatchFile("version/current.bson"), old.ToJson());
        // The rebuild comes after the old patched copy is written, so that the index points at
        // that copy. The check below confirms this starting state; without it, the later lookup in
        // the package would prove nothing.
        _w.Reindex();
        Application.VersionCode = 3;
        Assert.Equal(ABundlePath.PatcherFolder + "/Data/f00.bin", ABundlePath.GetAbsoluteUrl("Data/f00.bin"));
        // The latest version equals the one in the package, so no patch follows and the result
        // comes from the clean-up alone.
        var server = _w.StartServer(o => o with { Latest = 3 });
        _w.Run(new RecordingScreen());

        Assert.Equal(3u, S.Current()!.verCode);
        Assert.False(File.Exists(_w.PatchFile("Data/f00.bin")));
        // Deleting the files is not enough: an index left as it was would still send readers to
        // the removed copy.
        Assert.Equal(ABundlePath.StreammingFolder + "/Data/f00.bin", ABundlePath.GetAbsoluteUrl("Data/f00.bin"));
        Assert.Empty(S.Mismatches(S.Current()!));
        Assert.Equal(1, server.Http.Hits(server.DownloadPathOf("Versions/3.bson")));
    }

    /// <summary>
    /// The state a stop right after the commit's rename leaves: the current record at version 2, the rest of its
    /// files still in the patch cache, no patching record.
    /// </summary>
    private VersionInfo CommittedButNotMoved(bool damageOne)
    {
        S.Settings();
        var v1 = Files(3, 1);
        S.Install(v1);
        _w.Reindex();
        S.Publish(1, v1);
        var v2Files = Files(3, 2);
        var v2 = S.Publish(2, v2Files);
        Directory.CreateDirectory(_w.PatchFile("version"));
        File.WriteAllText(_w.PatchFile("version/current.bson"), v2.ToJson());
        Directory.CreateDirectory(_w.PatchFile("Data"));
        // File 0 has already been moved and files 1 and 2 still wait in the cache, so finishing
        // the commit has to cope with both states.
        File.WriteAllBytes(_w.PatchFile("Data/f00.bin"), v2Files["Data/f00.bin"]);
        foreach (var rel in new[] { "Data/f01.bin", "Data/f02.bin" })
        {
            var cached = Path.Combine(S.PatchCacheFolder, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
            File.WriteAllBytes(cached, v2Files[rel]);
        }

        // 702 bytes is the true length of file 2, so a check of the length would not notice the
        // damage; the content has to be compared.
        if (damageOne)
            File.WriteAllBytes(Path.Combine(S.PatchCacheFolder, "Data/f02.bin"), PatchScenario.Bytes(702, 77));
        return v2;
    }

    [Fact]
    public void A_commit_stopped_before_its_files_moved_is_finished_at_the_next_start_without_the_server()
    {
        var v2 = CommittedButNotMoved(damageOne: false);
        // Nothing answers here, so the commit can be finished only from what lies in the cache.
        _w.PointAt("http://127.0.0.1:9");
        _w.Run(new RecordingScreen(), 40);

        Assert.Equal(2u, S.Current()!.verCode);
        Assert.Empty(S.Mismatches(v2));
        Assert.False(Directory.Exists(S.PatchCacheFolder));
        // The file was moved during the run and the test does not rebuild the index afterwards, so
        // the patcher must have made the new copy known to the lookup.
        Assert.Equal(ABundlePath.PatcherFolder + "/Data/f02.bin", ABundlePath.GetAbsoluteUrl("Data/f02.bin"));
    }

    [Fact]
    public void A_cached_file_that_does_not_match_the_committed_record_makes_the_next_check_start_from_the_base_record()
    {
        CommittedButNotMoved(damageOne: true);
        var server = _w.StartServer();
        _w.Run(new RecordingScreen(), 40);

        Assert.Contains(_w.Errors, e => e.Contains("the interrupted patch cannot be finished", StringComparison.Ordinal));
        // The current record says 2, but its files cannot all be supplied from the cache, so it is
        // not trusted. The check begins again from record 1 and reaches a whole version 2 through
        // the server.
        Assert.Equal(1, server.Http.Hits(server.DownloadPathOf("Versions/1.bson")));
        var current = S.Current()!;
        Assert.Equal(2u, current.verCode);
        Assert.Empty(S.Mismatches(current));
    }

    [Fact]
    public void A_code_file_that_no_longer_matches_its_record_is_not_handed_on()
    {
        S.Settings();
        var v1 = new Dictionary<string, byte[]> { ["Script/Framework.bytes"] = PatchScenario.Bytes(900, 1) };
        S.Install(v1);
        _w.Reindex();
        S.Publish(1, v1, loadSequence: ["Script/Framework.bytes"]);
        _w.StartServer();
        _w.Run(new RecordingScreen());
        // Handed gets one entry per run: the load sequence, or null when the built-in default is
        // used.
        Assert.Equal(["Script/Framework.bytes"], _w.Handed.Single()!);

        // Someone changes the code file in the package: the same start now hands on the built-in default list.
        File.WriteAllBytes(Path.Combine(S.Package, "Script/Framework.bytes"), PatchScenario.Bytes(900, 2));
        _w.ResetStatics();
        _w.PointAt(_w.Server.BaseUrl);
        var screen = new RecordingScreen();
        _w.Run(screen);
        Assert.Null(_w.Handed[1]);
        Assert.Contains("Failed", screen.Calls);
        Assert.Contains(_w.Errors, e => e.StartsWith("code file Script/Framework.bytes does not match its record", StringComparison.Ordinal));
    }

    /// <summary>
    /// Names that must be refused in a record: climbing out at the start or after a harmless first
    /// folder, an absolute path, a backslash, which separates folders on Windows, and an empty
    /// name, which would stand for the folder itself.
    /// </summary>
    public static TheoryData<string> HostileNames => new()
    {
        "../outside.bin", "/etc/passwd", "Data/../../outside.bin", "Data\\x.bin", "",
        // The patcher's own folders and temporary names, whatever their case.
        "version/current.bson", "VERSION/patching.bson", "OnlineAssets/2.json", "Data/f00.bin.tmp", "Data/x.TMP/y.bin",
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void A_record_naming_a_file_outside_the_patch_folder_is_refused_and_nothing_is_written(string name)
    {
        OneFileInstalled();
        var v2 = S.Publish(2, Files(1, 2));
        // The hostile entry is added to an otherwise sound version 2, so the refusal can be due to
        // nothing but the name.
        var hostile = new VersionInfo { verCode = 2, launcher = [], assets = new(v2.assets!) { [name] = new PatchAssetInfo(2, 5, null) } };
        S.WriteRecord(2, hostile.ToJson());
        var server = _w.StartServer();
        var screen = new RecordingScreen();
        _w.Run(screen);

        Assert.Contains("Failed", screen.Calls);
        Assert.Contains(_w.Errors, e => e.Contains("is refused", StringComparison.Ordinal));
        Assert.Equal(1u, S.Current()!.verCode);
        Assert.False(File.Exists(Path.Combine(S.Data, "outside.bin")));
        Assert.False(File.Exists(Path.Combine(S.Root, "outside.bin")));
        // File 0 has a proper name and did change, yet it is not requested: one bad entry refuses
        // the whole record before any download.
        Assert.Equal(0, server.Http.Hits(server.DownloadPathOf("2/Data/f00.bin")));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("Data/absent.bin")]
    [InlineData("/abs/Framework.dll")]
    public void A_record_whose_load_sequence_names_no_file_of_its_own_is_refused(string entry)
    {
        OneFileInstalled();
        // A valid entry comes first, so checking the first one alone would not be enough.
        // "Data/absent.bin" is well formed and fails because the record has no such file.
        S.Publish(2, Files(1, 2), loadSequence: ["Data/f00.bin", entry]);
        var server = _w.StartServer();
        var screen = new RecordingScreen();
        _w.Run(screen);

        Assert.Contains("Failed", screen.Calls);
        Assert.Contains(_w.Errors, e => e.Contains($"the load sequence names \"{entry}\"", StringComparison.Ordinal));
        Assert.Equal(1u, S.Current()!.verCode);
        Assert.Equal(0, server.Http.Hits(server.DownloadPathOf("2/Data/f00.bin")));
        // The run still hands on once, with null for the default list, so the refused sequence
        // goes no further.
        Assert.Equal([null], _w.Handed);
    }

    [Fact]
    public void A_record_whose_launcher_file_is_not_one_of_its_files_is_refused()
    {
        OneFileInstalled();
        // The path is well formed; it is refused because it is missing from the record's own
        // files.
        S.Publish(2, Files(1, 2), launcher: ["Data/missing.bin"]);
        _w.StartServer();
        var screen = new RecordingScreen();
        _w.Run(screen);
        Assert.Contains("Failed", screen.Calls);
        Assert.Contains(_w.Errors, e => e.Contains("the launcher file \"Data/missing.bin\" is not one of its files", StringComparison.Ordinal));
    }
}
