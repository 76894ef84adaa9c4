/*
 * Runs the start-up patcher against a loopback update server and compares what the recording
 * screen saw, which code files were handed on, which version ended up installed and what the
 * server was asked for. The end-to-end tests share one path: TwoVersions lays out the package and
 * both published versions, StartServer writes its address into the loaded package settings, and
 * Run steps frames until a list is handed on or the screen stops. The settings must therefore
 * exist before the server starts. Two further tests call the patcher's outcome mapping and the
 * request signing directly, without a server.
 */
using Tessel.DevServers;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>
/// The patcher, the package index and the settings are static, so these tests share a collection
/// with the other users of that state; xUnit does not run tests of one collection in parallel.
/// </summary>
[Collection("Static")]
public sealed class PatcherTests : IDisposable
{
    /// <summary>
    /// A1 and A2 are the two contents of Data/a.bin. B1 is published unchanged in both versions,
    /// and C2 and Game2 exist in version 2 alone.
    /// </summary>
    private static readonly byte[] A1 = PatchScenario.Bytes(3000, 1), A2 = PatchScenario.Bytes(3100, 2);
    private static readonly byte[] B1 = PatchScenario.Bytes(2000, 3), C2 = PatchScenario.Bytes(500, 4);
    private static readonly byte[] Code1 = PatchScenario.Bytes(800, 5), Code2 = PatchScenario.Bytes(900, 6), Game2 = PatchScenario.Bytes(700, 7);
    /// <summary>
    /// xUnit builds a new instance per test case, so every row of a theory starts with its own
    /// temporary folder and reset statics.
    /// </summary>
    private readonly PatchWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Version 1 installed from the package; version 2 changes a and the code file, keeps b and adds c and a second code file.</summary>
    private void TwoVersions(uint threshold = 1u << 30, string[]? launcher = null)
    {
        var s = _w.Scenario;
        // The default threshold of 1 << 30 is 1073741824, far above these few kilobytes, so no
        // prompt appears; rows that want a prompt pass 100.
        s.Settings(threshold: threshold);
        var v1 = new Dictionary<string, byte[]> { ["Data/a.bin"] = A1, ["Data/b.bin"] = B1, ["Script/Framework.bytes"] = Code1 };
        s.Install(v1);
        // The index has to be rebuilt after Install, or lookups would go on from a state that
        // predates the installed files.
        _w.Reindex();
        // The same dictionary is installed and published, so the server's version 1 record
        // describes exactly what the package holds.
        s.Publish(1, v1, loadSequence: ["Script/Framework.bytes"]);
        s.Publish(2, new Dictionary<string, byte[]> { ["Data/a.bin"] = A2, ["Data/b.bin"] = B1, ["Data/c.bin"] = C2, ["Script/Framework.bytes"] = Code2, ["Script/Game.bytes"] = Game2 },
            launcher: launcher, loadSequence: ["Script/Framework.bytes", "Script/Game.bytes"]);
    }

    [Fact]
    public void A_newer_version_is_downloaded_committed_and_its_code_files_handed_on()
    {
        TwoVersions();
        var server = _w.StartServer();
        var screen = new RecordingScreen();
        _w.Run(screen);

        // One hand-over, in the order of version 2's load sequence.
        Assert.Equal([["Script/Framework.bytes", "Script/Game.bytes"]], _w.Handed);
        Assert.Equal([Patcher.Stage.CheckUpdate, Patcher.Stage.UpdateSource, Patcher.Stage.UpdateCompleted], screen.Stages);
        var current = _w.Scenario.Current()!;
        Assert.Equal(2u, current.verCode);
        Assert.Empty(_w.Scenario.Mismatches(current));
        Assert.Equal((2u, 2u), (VersionHelper.CurVersionNumber, VersionHelper.LatestVersionNumber));
        // The unchanged file is never fetched; the changed and new ones once each.
        Assert.Equal(0, server.Http.Hits(server.DownloadPathOf("1/Data/b.bin")));
        Assert.Equal(1, server.Http.Hits(server.DownloadPathOf("2/Data/a.bin")));
        Assert.Equal(1, server.Http.Hits(server.DownloadPathOf("2/Data/c.bin")));
        // After the commit neither intermediate record nor the cache folder remains.
        Assert.False(File.Exists(_w.PatchFile("version/patching.bson")));
        Assert.False(File.Exists(_w.PatchFile("version/latest.bson")));
        Assert.False(Directory.Exists(_w.Scenario.PatchCacheFolder));
        // The test does not reindex after the run, so the patcher itself has to switch the lookup
        // from the package to the patch folder.
        Assert.Equal(ABundlePath.PatcherFolder + "/Data/a.bin", ABundlePath.GetAbsoluteUrl("Data/a.bin"));
        // The world logs at DEBUG level, so the search for the sign key covers the detailed lines
        // too.
        Assert.DoesNotContain(_w.Lines, l => l.Line.Contains(PatchScenario.Key, StringComparison.Ordinal));
    }

    [Fact]
    public void A_retry_after_a_failure_runs_a_whole_new_check()
    {
        TwoVersions();
        var server = _w.StartServer();
        // The first three requests get a 503. The first check uses up all three before it reports
        // a failure, and the retry's request is the fourth.
        server.Http.SetFault("/Vusk/GetVersion/*", new Fault { FailFirst = 3, FailStatus = 503 });
        var screen = new RecordingScreen { Retries = 1 };
        _w.Run(screen, 40);

        // CheckUpdate shows up twice because the retry starts again from the first stage instead
        // of resuming.
        Assert.Equal("CheckUpdate Failed CheckUpdate UpdateSource UpdateCompleted", string.Join(' ', screen.Calls.Where(x => x != "Init").Select(x => x.Replace("Stage ", "", StringComparison.Ordinal))));
        // 3 failed requests + 1 answered = 4.
        Assert.Equal(4, server.Http.RequestLog.Count(r => r.Path.StartsWith("/Vusk/GetVersion/", StringComparison.Ordinal)));
        Assert.Equal(2u, _w.Scenario.Current()!.verCode);
    }

    /// <summary>
    /// Codes 65548 and 65549 have outcomes of their own, while 0, 65537 (declined) and 65550 (up to
    /// date) all complete. The remaining rows fail, whether the code is small like 3 or lies next
    /// to the known ones like 65536.
    /// </summary>
    [Theory]
    [InlineData(0, "Completed")]
    [InlineData(65537, "Completed")]
    [InlineData(65550, "Completed")]
    [InlineData(65548, "OutOfDate")]
    [InlineData(65549, "NeedRestart")]
    [InlineData(65536, "Failed")]
    [InlineData(65554, "Failed")]
    [InlineData(3, "Failed")]
    public void A_run_code_leads_to_one_outcome(int code, string outcome) => Assert.Equal(outcome, Patcher.Decide(code).ToString());

    [Fact]
    public void The_request_is_signed_with_the_md5_of_the_query_and_the_key_and_has_no_question_mark()
    {
        const string query = "client_id=7&imei=abc&version=12";
        var url = VersionHelper.BuildRequestUrl("http://127.0.0.1:80", query, "secret");
        // The expected signature is computed here independently: the key is appended to the query
        // before hashing, and the URL carries the lower-case digest, never the key.
        var sign = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(query + "secret")));
        Assert.Equal("http://127.0.0.1:80/Vusk/GetVersion/client_id=7&imei=abc&version=12&sign=" + sign, url);
        Assert.DoesNotContain('?', url);
        Assert.Matches("&sign=[0-9a-f]{32}$", url);
    }

    /// <summary>
    /// The defaults describe an ordinary small update from 1 to 2, so a row states just what
    /// differs from that. CurrentAfter 0 stands for no installed record in the patch folder.
    /// </summary>
    public sealed record Case(
        string Name,
        string Expected,
        string Handed,
        uint CurrentAfter,
        uint Latest = 2,
        int? ErrCode = null,
        int PatchFrom = 0,
        bool Force = false,
        uint Threshold = 1u << 30,
        int PromptAnswer = 0,
        bool Launcher = false,
        bool NonJson = false,
        bool NoServer = false)
    {
        /// <summary>
        /// The test runner shows this text, so a failing row is known by its sentence and not by a
        /// dump of its values.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Joined with spaces in load order, the same form the test gives the handed list before
    /// comparing.
    /// </summary>
    private const string V1Sequence = "Script/Framework.bytes";
    private const string V2Sequence = "Script/Framework.bytes Script/Game.bytes";

    /// <summary>
    /// The update check's decisions: the server's reply and the records against what the screen is asked, what is
    /// handed on ("-" none, "x" nothing: the start-up stops) and the installed version afterwards.
    /// </summary>
    public static TheoryData<Case> Decisions => new()
    {
        new Case("the installed version is the latest", "CheckUpdate UpdateCompleted", V1Sequence, 1, Latest: 1),
        new Case("a small update downloads without asking", "CheckUpdate UpdateSource UpdateCompleted", V2Sequence, 2),
        new Case("a large optional update asks and downloads", "CheckUpdate Optional UpdateSource UpdateCompleted", V2Sequence, 2, Threshold: 100),
        new Case("a declined optional update hands on the installed code files", "CheckUpdate Optional UpdateCompleted", V1Sequence, 1, Threshold: 100, PromptAnswer: 65537),
        new Case("a large forced update asks and downloads", "CheckUpdate Forced UpdateSource UpdateCompleted", V2Sequence, 2, Threshold: 100, Force: true),
        new Case("a prompt answered with a failure fails", "CheckUpdate Optional Failed UpdateCompleted", "-", 1, Threshold: 100, PromptAnswer: 65536),
        new Case("a server error code fails", "CheckUpdate Failed UpdateCompleted", "-", 0, ErrCode: 3),
        new Case("a server code equal to restart only fails", "CheckUpdate Failed UpdateCompleted", "-", 0, ErrCode: 65549),
        new Case("a server code equal to out of date only fails", "CheckUpdate Failed UpdateCompleted", "-", 0, ErrCode: 65548),
        new Case("a server code equal to declined only fails", "CheckUpdate Failed UpdateCompleted", "-", 0, ErrCode: 65537),
        new Case("a server code equal to up to date only fails", "CheckUpdate Failed UpdateCompleted", "-", 0, ErrCode: 65550),
        new Case("a package older than the server patches is out of date", "CheckUpdate OutOfDate", "x", 0, PatchFrom: 2),
        new Case("a changed launcher file asks for a restart after the commit", "CheckUpdate UpdateSource Restart", "x", 2, Launcher: true),
        new Case("a reply that is not JSON fails", "CheckUpdate Failed UpdateCompleted", "-", 0, NonJson: true),
        new Case("no server fails", "CheckUpdate Failed UpdateCompleted", "-", 0, NoServer: true),
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void The_update_check_decides_by_the_reply_and_the_records(Case c)
    {
        // Script/Framework.bytes differs between the versions, so naming it as a launcher file
        // turns this update into one that needs a restart.
        TwoVersions(c.Threshold, c.Launcher ? ["Script/Framework.bytes"] : null);
        var server = _w.StartServer(o => o with { Latest = c.Latest, ErrCode = c.ErrCode, PatchFrom = c.PatchFrom, Force = c.Force });
        if (c.NonJson)
            server.Http.SetFault("/Vusk/GetVersion/*", new Fault { NonJson = true });
        if (c.NoServer)
        {
            // The server is started first and then closed, because StartServer would otherwise
            // point the settings back at a live address.
            server.Dispose();
            _w.PointAt("http://127.0.0.1:9");
        }

        var screen = new RecordingScreen { PromptAnswer = c.PromptAnswer };
        _w.Run(screen, 40);

        // With no retries set, the screen answers a failure by entering the game, which is why
        // UpdateCompleted follows Failed in the expected calls.
        var calls = screen.Calls.Where(x => x != "Init").Select(x => x.Replace("Stage ", "", StringComparison.Ordinal));
        Assert.Equal(c.Expected, string.Join(' ', calls));
        // An empty list means the callback never ran (x); a null entry means it ran without code
        // files (-).
        var handed = _w.Handed.Count == 0 ? "x" : _w.Handed[0] is { } seq ? string.Join(' ', seq) : "-";
        Assert.Equal(c.Handed, handed);
        // Rows that fail at the server's reply expect 0 although the package holds version 1. Rows
        // that get as far as the prompt, or learn that 1 is the latest, expect 1, so the base
        // record is written between those two points.
        Assert.Equal(c.CurrentAfter, _w.Scenario.Current()?.verCode ?? 0);
        // A run that stays below version 2 must not have fetched its files; without a server there
        // is no request log worth reading.
        if (c.CurrentAfter < 2 && !c.NoServer)
            Assert.Equal(0, server.Http.Hits(server.DownloadPathOf("2/Data/a.bin")));
        // When 1 is the latest, even the record of version 2 is left alone.
        if (c.Latest == 1)
            Assert.Equal(0, server.Http.Hits(server.DownloadPathOf("Versions/2.bson")));
    }
}
