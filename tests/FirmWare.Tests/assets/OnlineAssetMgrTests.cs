/*
 * Exercises OnlineAssetMgr, which downloads assets in the background and on urgent request,
 * against a test server whose faults each test picks. The constructor publishes six files, both on
 * the server and in the installed record. A typical test then loads a path list with LoadList,
 * sets faults, calls Start and steps frames until a condition holds. Results are read from the
 * manager's static counters and queues, the server's request log, the log lines and the patch
 * folder. Faults go in before the frames that would start the affected downloads, because the
 * manager moves on as frames are stepped.
 */
using Newtonsoft.Json;
using Tessel.DevServers;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>
/// The manager's state is static, so these tests must not overlap with others that touch it. xUnit
/// runs the tests of one collection one after another, and builds a new instance of this class,
/// with its own world, for each test.
/// </summary>
[Collection("Static")]
public sealed class OnlineAssetMgrTests : IDisposable
{
    /// <summary>
    /// One number ties three things together: the folder the files are served under, the version in
    /// the record's entries and the name of the list file. They must agree, or the manager asks for
    /// paths the server does not have.
    /// </summary>
    private const uint Version = 4;
    private const string A = "Linux/AssetBundles/ui/a";
    private const string B = "Linux/AssetBundles/ui/b";
    private const string C = "Linux/AssetBundles/ui/c";

    private readonly DownloadsWorld _world = new();
    private readonly Dictionary<string, byte[]> _files = new();
    /// <summary>
    /// Sizes to put in the record in place of the real lengths. The dictionary is read while the
    /// record is built, so a test that changes it must call InstallRecord again before the change
    /// counts.
    /// </summary>
    private readonly Dictionary<string, uint> _recordedSizes = new();

    public OnlineAssetMgrTests()
    {
        // The lengths are 3000 plus the seed, 3001 to 3006 bytes, so no two files share a length
        // and a sum shows which files went into it. Each call writes the record again, and the
        // last one leaves all six listed.
        foreach (var (path, seed) in new[] { (A, 1), (B, 2), (C, 3), ("Linux/AssetBundles/ui/d", 4), ("Linux/AssetBundles/ui/e", 5), ("Linux/AssetBundles/ui/f", 6) })
            Publish(path, DownloadsWorld.Bytes(3000 + seed, seed));
    }

    public void Dispose() => _world.Dispose();

    /// <summary>Puts a file on the server at <see cref="Version"/> and into the installed record.</summary>
    private void Publish(string path, byte[] bytes)
    {
        _files[path] = bytes;
        _world.Serve($"{Version}/{path}", bytes);
        InstallRecord();
    }

    /// <summary>The installed record lists every published file, with its real size unless another one was recorded.</summary>
    private void InstallRecord()
    {
        var record = new VersionInfo { verCode = Version, launcher = [], assets = new() };
        foreach (var (path, bytes) in _files)
            record.assets[path] = new PatchAssetInfo(Version, _recordedSizes.GetValueOrDefault(path, (uint)bytes.Length), DownloadsWorld.Sha256(bytes));
        _world.Install(record);
    }

    /// <summary>
    /// The server's name for a file, as used for faults, hit counts and the request log. Target
    /// gives the place of the same file on disk.
    /// </summary>
    private string Served(string path) => _world.ServedPath($"{Version}/{path}");

    private string Target(string path) => Path.Combine(_world.Patcher, path);

    /// <summary>
    /// Serves the entries as the list of this version, asks the manager to load it and returns the
    /// code handed to the callback, 0 on success. Files that must be seen as already on disk have
    /// to be written before this call, since the list is filtered while it is loaded.
    /// </summary>
    private int LoadList(params string[] entries)
    {
        _world.Serve($"OnlineAssets/{Version}.bson", System.Text.Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(entries)));
        int? code = null;
        OnlineAssetMgr.InitPatchVersion(Version, c => code = c);
        // The answer comes through the callback while frames run, so the test has to keep
        // stepping. Reading the code straight after the call could find it still null.
        _world.FramesUntil(() => code is not null);
        return code!.Value;
    }

    /// <summary>
    /// The response stops after 100 bytes, far short of the 3001 or more of a published file. The
    /// download therefore stays in flight and keeps holding its slot and its recorded size while
    /// the test looks at the counters.
    /// </summary>
    private void Stall(string path) => _world.Http.SetFault(Served(path), new Fault { StallAfterBytes = 100 });

    [Fact]
    public void Listed_files_are_fetched_in_list_order_one_start_per_late_frame()
    {
        Assert.Equal(0, LoadList(A, B, C));
        Assert.Equal(3, OnlineAssetMgr.TotalAssetsCount);
        // 3001 + 3002 + 3003 = 9006 bytes, taken before anything has been downloaded.
        Assert.Equal(_files[A].Length + _files[B].Length + _files[C].Length, OnlineAssetMgr.TotalSize);
        foreach (var path in new[] { A, B, C })
            Stall(path);

        // The start order is read from log lines, so the level is set before the first download
        // begins.
        ULogger.LogLv = ULogger.LogLevel.DEBUG;
        OnlineAssetMgr.Start();
        var started = new List<string>();
        for (var frame = 1; frame <= 3; frame++)
        {
            _world.Host.Step();
            Assert.Equal(frame, OnlineAssetMgr.parlDown);
            // The world's log keeps growing, so the lines collected in earlier frames are skipped
            // and each pass adds just the new ones. The count after frame 2, for example, must be
            // 2: one start per frame, though more slots are free.
            started.AddRange(_world.Lines.Select(l => l.Line).Where(l => l.StartsWith("边玩边下 --->开始下载 :", StringComparison.Ordinal)).Skip(started.Count));
            Assert.Equal(frame, started.Count);
        }

        Assert.Equal(new[] { A, B, C }.Select(p => "边玩边下 --->开始下载 :" + p), started);
        // Four distinct paths: the list itself, which LoadList fetched, and the three files. The
        // log order above is known at once, while the requests reach the server a little later.
        _world.FramesUntil(() => _world.Http.FirstRequestOrder.Count == 4);
    }

    [Fact]
    public void Fetched_files_land_in_the_patch_folder_and_the_counters_follow()
    {
        LoadList(A, B);
        OnlineAssetMgr.Start();
        // Both conditions are needed: the checks on sizes below hold once the two files are
        // counted and no transfer is in flight any more.
        _world.FramesUntil(() => OnlineAssetMgr.DownloadedAssetsCount == 2 && OnlineAssetMgr.parlDown == 0);

        Assert.Equal(_files[A], File.ReadAllBytes(Target(A)));
        Assert.Equal(_files[B], File.ReadAllBytes(Target(B)));
        Assert.Equal(0, OnlineAssetMgr.WaitingSize);
        Assert.Equal(0, OnlineAssetMgr.batchDownLoadingSize);
        Assert.Empty(OnlineAssetMgr.singleDownloadSizes);
        // The test does not rebuild the path index itself, so this holds only if finishing a
        // download makes the file known to the lookup.
        Assert.True(ABundlePath.AssetExists(A));
    }

    [Fact]
    public void Every_segment_of_an_address_fetched_while_playing_is_escaped()
    {
        // In a URL a bare # would start a fragment and a bare % an escape, so the server would see
        // another path. The request must carry %23, %20 and %25, while the file on disk keeps its
        // plain name.
        const string odd = "Linux/AssetBundles/ui/a#b c%";
        Publish(odd, DownloadsWorld.Bytes(2000, 7));
        LoadList(odd);
        OnlineAssetMgr.Start();
        _world.FramesUntil(() => OnlineAssetMgr.DownloadedAssetsCount == 1 && OnlineAssetMgr.parlDown == 0);

        Assert.Equal(1, _world.Http.Hits(_world.ServedPath($"{Version}/Linux/AssetBundles/ui/a%23b%20c%25")));
        Assert.Equal(_files[odd], File.ReadAllBytes(Target(odd)));
    }

    [Fact]
    public void A_file_on_disk_is_left_out_and_one_found_at_download_time_counts_without_bytes()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target(A))!);
        // A is on disk before the list is loaded, so it never enters the total. B is written after
        // loading, so it is still queued and is noticed when its turn comes.
        File.WriteAllBytes(Target(A), _files[A]);
        LoadList(A, B);
        Assert.Equal(1, OnlineAssetMgr.TotalAssetsCount);
        var waiting = OnlineAssetMgr.WaitingSize;

        File.WriteAllBytes(Target(B), _files[B]);
        OnlineAssetMgr.Start();
        _world.FramesUntil(() => OnlineAssetMgr.DownloadedAssetsCount == 1);

        // The waiting size is lowered by received bytes. B counts as downloaded, but no bytes came
        // in, so the figure keeps its old value.
        Assert.Equal(waiting, OnlineAssetMgr.WaitingSize);
        Assert.Equal(0, _world.Http.Hits(Served(B)));
        Assert.Contains($"边玩边下资源下载完成:{B}", _world.Lines.Select(l => l.Line));
    }

    [Fact]
    public void No_download_starts_while_the_limit_is_in_flight()
    {
        // Six files against a limit of five: ten frames would be enough to start them all at one
        // per frame, yet the sixth must stay queued.
        var all = _files.Keys.ToArray();
        LoadList(all);
        foreach (var path in all)
            Stall(path);
        OnlineAssetMgr.Start();
        _world.Host.Step(10);

        Assert.Equal(5, OnlineAssetMgr.parlDown);
        Assert.Single(OnlineAssetMgr.OrderringAssets);
        // Gives a wrongly started sixth request time to reach the server before the log is
        // counted. The list lies outside the version folder, so the prefix keeps it out of the
        // count.
        _world.FramesFor(0.3);
        Assert.Equal(5, _world.Http.RequestLog.Count(r => r.Path.StartsWith(_world.ServedPath($"{Version}/"), StringComparison.Ordinal)));
    }

    [Fact]
    public void No_download_starts_while_the_recorded_kilobytes_in_flight_are_over_the_threshold_not_even_an_urgent_one()
    {
        // The limit works on the sizes in the record, not on the bytes served. A counts for 3000
        // KB and B may still start beside it; with 5000 KB in flight neither C nor the urgent file
        // may, although two transfers are well below the limit of five.
        _recordedSizes[A] = 3000 * 1024;
        _recordedSizes[B] = 2000 * 1024;
        InstallRecord();
        LoadList(A, B, C);
        Stall(A);
        Stall(B);
        OnlineAssetMgr.Start();
        // One start per frame, so two frames put A and B in flight.
        _world.Host.Step(2);
        Assert.Equal(5000 * 1024, OnlineAssetMgr.batchDownLoadingSize);

        var urgent = OnlineAssetMgr.Forestall("ui/d");
        _world.Host.Step(5);
        Assert.Equal(2, OnlineAssetMgr.parlDown);
        Assert.False(urgent.finish);
        Assert.Single(OnlineAssetMgr.ForestallQueue);
    }

    [Fact]
    public void Urgent_requests_go_first_and_are_served_while_stopped_with_one_fault_event()
    {
        LoadList(A);
        var faults = new List<string>();
        OnlineAssetMgr.OnAssetFault += faults.Add;

        // Start is not called in this test. The urgent files are still fetched, while the listed A
        // stays untouched with its full 3001 bytes waiting.
        var first = OnlineAssetMgr.Forestall("ui/b");
        var second = OnlineAssetMgr.Forestall("ui/c");
        _world.FramesUntil(() => first.finish && second.finish);

        // Two requests raise one event, which carries the full path of the first, not the short
        // form passed to Forestall.
        Assert.Equal(new[] { B }, faults);
        Assert.Equal((0, 0), (first.code, second.code));
        Assert.Equal(_files[C], File.ReadAllBytes(Target(C)));
        Assert.False(File.Exists(Target(A)));
        Assert.Equal(_files[A].Length, OnlineAssetMgr.WaitingSize);
    }

    [Fact]
    public void Without_silent_mode_urgent_requests_wait_until_the_start()
    {
        OnlineAssetMgr.SilentDownWhileFault = false;
        // One download at a time: with more, the two requests race to the server and their arrival order says
        // nothing about the order in which they were taken.
        _world.Setting.onlineMaxParlDown = 1;
        LoadList(A);
        var faults = 0;
        OnlineAssetMgr.OnAssetFault += _ => faults++;
        var urgent = OnlineAssetMgr.Forestall("ui/b");
        // Frames pass without the request being served, so the wait is due to the missing Start
        // and not to a lack of time.
        _world.FramesFor(0.3);
        Assert.False(urgent.finish);
        Assert.Equal(0, faults);

        OnlineAssetMgr.Start();
        _world.FramesUntil(() => urgent.finish);
        Assert.Equal(0, urgent.code);
        // The urgent request went before the background list.
        Assert.Equal(Served(B), _world.Http.FirstRequestOrder.Skip(1).First());
    }

    [Fact]
    public void A_failed_background_file_is_the_next_one_taken_and_is_given_up_after_its_rounds()
    {
        // One download at a time, so that the order of the requests is the order in which files are taken.
        _world.Setting.onlineMaxParlDown = 1;
        _world.Http.SetFault(Served(B), new Fault { Status = 500 });
        LoadList(A, B, C);
        OnlineAssetMgr.Start();
        // C on disk is not enough to stop at: B must also be out of the queue and no transfer
        // running, so that its rounds are really over. Nine failing attempts take a while, hence
        // the longer limit.
        _world.FramesUntil(() => File.Exists(Target(C)) && OnlineAssetMgr.parlDown == 0 && OnlineAssetMgr.OrderringAssets.Count == 0, 30);

        var order = _world.Http.RequestLog.Select(r => r.Path).Where(p => p != _world.ServedPath($"OnlineAssets/{Version}.bson")).ToList();
        // A, then B for three rounds of three attempts each, taken again before C every time it failed.
        Assert.Equal(Served(A), order[0]);
        // With three rounds of three attempts, B fills positions 1 to 9, which leaves A at 0 and C
        // at 10.
        Assert.Equal(Enumerable.Repeat(Served(B), 3 * OnlineAssetMgr.MaxBackgroundRounds), order.Skip(1).Take(9));
        Assert.Equal(Served(C), order[10]);
        // More frames after giving up, to show that B is not queued again. The count of nine must
        // stand, and the downloaded total stays at 2 for A and C.
        _world.FramesFor(0.3);
        Assert.Equal(3 * OnlineAssetMgr.MaxBackgroundRounds, _world.Http.Hits(Served(B)));
        Assert.Contains(_world.Errors, e => e.StartsWith("Gave up fetching " + B, StringComparison.Ordinal));
        Assert.Equal(2, OnlineAssetMgr.DownloadedAssetsCount);
    }

    [Fact]
    public void A_path_the_record_does_not_list_fails_at_once()
    {
        var urgent = OnlineAssetMgr.Forestall("ui/unknown");
        // No server answer is needed to refuse an unlisted path, so a single frame finishes the
        // request.
        _world.Host.Step();
        Assert.True(urgent.finish);
        Assert.Equal((int)LocalCode.INVALID_RES_NAME, urgent.code);
        Assert.Contains("边玩边下列表出现没有记录的下载资源:Linux/AssetBundles/ui/unknown", _world.Errors);
    }

    [Fact]
    public void An_urgent_and_a_background_request_of_one_file_share_one_download()
    {
        LoadList(A);
        // At 500 bytes every 20 ms, A's 3001 bytes need seven pieces, more than 100 ms. That keeps
        // the transfer open long enough for the urgent request to join it.
        _world.Http.SetFault(Served(A), new Fault { TrickleBytes = 500, TrickleInterval = TimeSpan.FromMilliseconds(20) });
        OnlineAssetMgr.Start();
        _world.Host.Step();
        Assert.Equal(1, OnlineAssetMgr.parlDown);
        var urgent = OnlineAssetMgr.Forestall("ui/a");
        _world.FramesUntil(() => urgent.finish && OnlineAssetMgr.parlDown == 0);

        Assert.Equal(0, urgent.code);
        Assert.Equal(1, _world.Http.Hits(Served(A)));
        Assert.Equal(_files[A], File.ReadAllBytes(Target(A)));
        // Two requesters, but one file: it must be counted once.
        Assert.Equal(1, OnlineAssetMgr.DownloadedAssetsCount);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void A_corrupt_or_short_download_never_lands_in_the_patch_folder()
    {
        // The record holds the length and SHA-256 of the true bytes, so neither altered content
        // nor a body cut to 1000 of 3002 bytes can match it.
        _world.Http.SetFault(Served(A), new Fault { Corrupt = true });
        _world.Http.SetFault(Served(B), new Fault { DeclaredLength = 1000 });
        var a = OnlineAssetMgr.Forestall("ui/a");
        var b = OnlineAssetMgr.Forestall("ui/b");
        _world.FramesUntil(() => a.finish && b.finish);

        Assert.Equal(((int)LocalCode.NET_FAILED, (int)LocalCode.NET_FAILED), (a.code, b.code));
        Assert.False(File.Exists(Target(A)));
        Assert.False(File.Exists(Target(B)));
        // An urgent request ends after three attempts; it does not go through the further rounds a
        // background file gets.
        Assert.Equal(3, _world.Http.Hits(Served(A)));
    }

    [Theory]
    [InlineData("../../escape")]
    [InlineData("ui/../../../escape")]
    [InlineData("ui//a")]
    public void A_hostile_path_is_refused_and_nothing_is_written_outside(string assetPath)
    {
        var urgent = OnlineAssetMgr.Forestall(assetPath);
        _world.Host.Step();
        Assert.True(urgent.finish);
        Assert.Equal((int)LocalCode.INVALID_RES_NAME, urgent.code);
        Assert.Empty(_world.Http.RequestLog);
    }

    [Fact]
    public void Hostile_and_repeated_list_entries_are_left_out()
    {
        var record = new VersionInfo { verCode = Version, assets = new() };
        foreach (var (path, bytes) in _files)
            record.assets[path] = new PatchAssetInfo(Version, (uint)bytes.Length, DownloadsWorld.Sha256(bytes));
        // The record itself lists the climbing path, so the entry is not dropped merely for being
        // unlisted; its form must be what rules it out.
        record.assets["../outside"] = new PatchAssetInfo(Version, 10);
        _world.Install(record);

        Assert.Equal(0, LoadList("../outside", A, A));
        // A stands twice in the list but is queued once, and the bad entries do not turn the
        // result into a failure.
        Assert.Equal(new[] { A }, OnlineAssetMgr.OrderringAssets);
    }

    [Fact]
    public void A_list_that_cannot_be_downloaded_fails_and_one_on_disk_that_cannot_be_read_keeps_the_last()
    {
        int? code = null;
        OnlineAssetMgr.InitPatchVersion(99, c => code = c);
        _world.FramesUntil(() => code is not null);
        Assert.Equal((int)LocalCode.NET_FAILED, code);
        Assert.Contains("边玩边下列表失败,下载99版本记录文件失败.", _world.Errors);

        LoadList(A, B);
        // A list already on disk is used without asking the server, so this broken one for version
        // 7 is what gets read. The call still reports 0 and leaves the earlier list in place.
        File.WriteAllText(Path.Combine(OnlineAssetMgr.DataSaveFolder, "7.json"), "{not a list");
        code = null;
        OnlineAssetMgr.InitPatchVersion(7, c => code = c);
        _world.FramesUntil(() => code is not null);
        Assert.Equal(0, code);
        // The queue is held back to front: the list A, B is kept as B, A, and files are taken from
        // the end. That is how A is fetched first.
        Assert.Equal(new[] { B, A }, OnlineAssetMgr.OrderringAssets);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"a\":1}")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    public void A_downloaded_list_that_is_not_a_list_of_paths_is_invalid_and_changes_nothing(string text)
    {
        LoadList(A);
        _world.Serve("OnlineAssets/5.bson", System.Text.Encoding.UTF8.GetBytes(text));
        int? code = null;
        OnlineAssetMgr.InitPatchVersion(5, c => code = c);
        _world.FramesUntil(() => code is not null);

        Assert.Equal((int)LocalCode.INVALID_JSON, code);
        Assert.Equal(new[] { A }, OnlineAssetMgr.OrderringAssets);
    }

    [Fact]
    public void A_list_is_kept_on_disk_and_read_from_there_the_next_time()
    {
        LoadList(A);
        Assert.True(File.Exists(Path.Combine(OnlineAssetMgr.DataSaveFolder, $"{Version}.json")));
        Assert.False(File.Exists(Path.Combine(OnlineAssetMgr.DataSaveFolder, "tmp.bson")));
        // Forgets the first download of the list, so an empty log at the end shows that the second
        // load made no request.
        _world.Http.ResetCounts();

        int? code = null;
        OnlineAssetMgr.InitPatchVersion(Version, c => code = c);
        _world.FramesUntil(() => code is not null);
        Assert.Equal(0, code);
        Assert.Empty(_world.Http.RequestLog);
    }
}
