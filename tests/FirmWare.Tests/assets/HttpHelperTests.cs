/*
 * Exercises HttpHelper's text requests, file downloads and address check against the local test
 * server inside a DownloadsWorld. A test prepares served files, faults or leftovers on disk,
 * starts the call with a callback, then steps frames until the callback has filled a captured
 * local; the Get and Download helpers wrap that pattern. The outcome is compared from several
 * sides: the reported code, the server's hit counts and request log, the logged errors and the
 * files on disk. A fault stays set until it is replaced, so it meets every retry unless the test
 * lifts it while waiting.
 */
using Engine.Diagnostics;
using Engine.Networking;
using Tessel.DevServers;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which matters because HttpHelper is
/// called through static members. xUnit creates a new instance, and with it a new world, for each
/// test case.
/// </summary>
[Collection("Static")]
public sealed class HttpHelperTests : IDisposable
{
    /// <summary>
    /// The 40,000 bytes are the base of the other numbers here: kept parts of 15,000 and 45,000 lie
    /// below and above it, and 1,000-byte pieces make 40 of them.
    /// </summary>
    private static readonly byte[] Payload = DownloadsWorld.Bytes(40_000);

    private readonly DownloadsWorld _world = new();

    public HttpHelperTests() => _world.Serve("1/data.bin", Payload);

    public void Dispose() => _world.Dispose();

    private string DataUrl => _world.Url("1/data.bin");

    /// <summary>
    /// DataUrl is what the client asks for, while this is the key under which the server keeps
    /// faults, hits and log entries for the same file.
    /// </summary>
    private string DataPath => _world.ServedPath("1/data.bin");

    /// <summary>
    /// The nullable answer doubles as the finished flag: it stays null until the callback runs, and
    /// the callback only gets its chance while frames are being stepped.
    /// </summary>
    private (int Code, string Text) Get(string url)
    {
        (int, string)? answer = null;
        HttpHelper.Get(url, (code, text) => answer = (code, text));
        _world.FramesUntil(() => answer is not null);
        return answer!.Value;
    }

    private int Download(string url, string target, PatchAssetInfo? expected = null, bool requireHash = false)
    {
        return Download(url, target, out _, expected, requireHash);
    }

    /// <summary>
    /// Runs one download to its end and hands out its progress counter, so that a test can still
    /// read the counter after the request has finished.
    /// </summary>
    private int Download(string url, string target, out Func<long> progress, PatchAssetInfo? expected = null, bool requireHash = false)
    {
        int? result = null;
        var calls = 0;
        progress = HttpHelper.DownloadFile(url, target, code =>
        {
            calls++;
            result = code;
        }, expected, requireHash);
        _world.FramesUntil(() => result is not null);
        // Stepping on after the first report gives a wrong second callback time to arrive; without
        // it the count below could be 1 merely because the wait had stopped.
        _world.FramesFor(0.1);
        Assert.Equal(1, calls);
        return result!.Value;
    }

    [Fact]
    public void A_get_reports_the_answer()
    {
        _world.Serve("1/hello.txt", "hello"u8.ToArray());
        Assert.Equal((0, "hello"), Get(_world.Url("1/hello.txt")));
    }

    [Fact]
    public void An_error_status_after_three_attempts_is_a_failure_not_the_error_page()
    {
        // Nothing was served under this name, so each attempt is answered with 404. The text has
        // to be the status line, not the body that came with it.
        var (code, text) = Get(_world.Url("1/missing.txt"));

        Assert.Equal((int)LocalCode.FAILED, code);
        Assert.Equal("HTTP/1.1 404 Not Found", text);
        Assert.Equal(3, _world.Http.Hits(_world.ServedPath("1/missing.txt")));
    }

    [Fact]
    public void A_get_that_fails_twice_succeeds_on_its_third_attempt()
    {
        _world.Serve("1/hello.txt", "hello"u8.ToArray());
        _world.Http.SetFault(_world.ServedPath("1/hello.txt"), new Fault { FailFirst = 2 });
        Assert.Equal((0, "hello"), Get(_world.Url("1/hello.txt")));
        // Hits include the failed answers: two failures and one success make three.
        Assert.Equal(3, _world.Http.Hits(_world.ServedPath("1/hello.txt")));
    }

    [Fact]
    public void A_get_without_a_server_fails_with_the_error_text()
    {
        var (code, text) = Get("http://127.0.0.1:1/none");
        Assert.Equal((int)LocalCode.FAILED, code);
        // The wording of a connection error is left open; only its presence is required.
        Assert.NotEmpty(text);
    }

    [Fact]
    public void A_post_reports_the_answer_and_without_a_form_sends_nothing()
    {
        var form = new WebForm();
        form.AddField("a", "1");
        (string? Error, string Text)? answer = null;
        HttpHelper.Post(_world.Server.BaseUrl + UpdateServer.EchoPath, form, (error, text) => answer = (error, text));
        _world.FramesUntil(() => answer is not null);
        // A post reports success as a null error, unlike a get, which reports code 0. The echoed
        // text shows the form went out encoded as a=1.
        Assert.Equal((null, "a=1"), answer);

        var called = false;
        HttpHelper.Post(_world.Server.BaseUrl + UpdateServer.EchoPath, null, (_, _) => called = true);
        _world.FramesFor(0.2);
        Assert.False(called);
        // The count is still the 1 from the first post, so the call with a null form reached
        // neither the callback nor the server.
        Assert.Equal(1, _world.Http.Hits(UpdateServer.EchoPath));
    }

    [Fact]
    public void A_post_that_keeps_failing_is_logged_and_reported_with_its_error()
    {
        var form = new WebForm();
        form.AddField("a", "1");
        (string? Error, string Text)? answer = null;
        HttpHelper.Post(_world.Server.BaseUrl + "/nowhere", form, (error, text) => answer = (error, text));
        _world.FramesUntil(() => answer is not null);

        Assert.Equal(("HTTP/1.1 404 Not Found", ""), answer);
        Assert.Equal(3, _world.Http.Hits("/nowhere"));
        // Contains on a collection of strings compares whole entries, so the logged line must
        // match exactly, address and status text included.
        Assert.Contains($"接收Web消息发生错误,URL : {_world.Server.BaseUrl}/nowhere 内容 : HTTP/1.1 404 Not Found", _world.Errors);
    }

    [Fact]
    public void A_post_that_times_out_is_tried_three_times_and_reported_with_the_time_out()
    {
        // The delay outlasts the post's time-out and applies to every attempt, so no retry can
        // succeed.
        _world.Http.SetFault(UpdateServer.EchoPath, new Fault { Delay = TimeSpan.FromSeconds(3) });
        var form = new WebForm();
        form.AddField("a", "1");
        (string? Error, string Text)? answer = null;
        HttpHelper.Post(_world.Server.BaseUrl + UpdateServer.EchoPath, form, (error, text) => answer = (error, text));
        _world.FramesUntil(() => answer is not null);

        Assert.Equal((WebRequest.TimeoutError, ""), answer);
        Assert.Equal(3, _world.Http.Hits(UpdateServer.EchoPath));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_download_writes_the_file_replacing_one_there_and_making_its_folder(bool existing, bool noLength)
    {
        var target = Path.Combine(_world.Patcher, "deep", "er", "data.bin");
        if (existing)
        {
            // Only the row with an existing file creates the folder here; in the other rows the
            // download has to make both missing levels itself.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, "old and longer than nothing");
        }

        if (noLength)
            _world.Http.SetFault(DataPath, new Fault { NoLength = true });

        Assert.Equal(0, Download(DataUrl, target, out var progress));
        Assert.Equal(Payload, File.ReadAllBytes(target));
        // The counter must end at 40,000 in the NoLength row too, so it has to come from the bytes
        // received and not from an announced length.
        Assert.Equal(Payload.Length, progress());
    }

    [Fact]
    public void A_stalled_download_is_aborted_and_tried_three_times_in_all()
    {
        _world.Http.SetFault(DataPath, new Fault { StallAfterBytes = 1000 });
        var target = Path.Combine(_world.Patcher, "data.bin");
        var seen = new List<long>();
        int? result = null;
        var progress = HttpHelper.DownloadFile(DataUrl, target, code => result = code);
        _world.FramesUntil(() =>
        {
            // The counter is sampled before the end is tested, so the list also holds the value
            // seen in the finishing frame.
            seen.Add(progress());
            return result is not null;
        });

        Assert.Equal((int)LocalCode.NET_FAILED, result);
        Assert.Equal(3, _world.Http.Hits(DataPath));
        Assert.False(File.Exists(target));
        // Every attempt ends by abort, so the logged reason is the abort error and not a status
        // line.
        Assert.Contains($"下载文件:{DataUrl}失败,错误内容:{WebRequest.AbortedError}", _world.Errors);
        // The counter followed each attempt from 0 up to the stall, and keeps its last value after the end
        // without touching the released request.
        var restarts = seen.Zip(seen.Skip(1)).Count(p => p.First == 1000 && p.Second == 0);
        // Three attempts give two drops. Samples such as 0, 1000, 1000, 0, 1000, 0, 1000 contain
        // the neighbouring pair (1000, 0) twice; the first start has no 1000 before it.
        Assert.Equal(2, restarts);
        Assert.Equal(1000, progress());
        _world.FramesFor(0.1);
        Assert.Equal(1000, progress());
    }

    [Fact]
    public void A_trickle_that_keeps_coming_is_never_aborted()
    {
        // 40 pieces 50 ms apart take two seconds, four times the stall time-out, but each piece is progress.
        _world.Http.SetFault(DataPath, new Fault { TrickleBytes = 1000, TrickleInterval = TimeSpan.FromMilliseconds(50), NoLength = true });
        var target = Path.Combine(_world.Patcher, "data.bin");

        Assert.Equal(0, Download(DataUrl, target));
        // One hit proves the slow answer was read to its end; an abort would have shown up as a
        // second request.
        Assert.Equal(1, _world.Http.Hits(DataPath));
        Assert.Equal(Payload, File.ReadAllBytes(target));
    }

    [Theory]
    [InlineData("error status", 404)]
    [InlineData("closed mid-body", 0)]
    public void A_download_that_keeps_failing_reports_net_failed_after_three_attempts(string what, int status)
    {
        // A status of 0 selects the row whose connection closes after 5,000 of the 40,000 bytes.
        _world.Http.SetFault(DataPath, status != 0 ? new Fault { Status = status } : new Fault { CloseAfterBytes = 5000 });
        var target = Path.Combine(_world.Patcher, "data.bin");

        // The row's label is passed as the assertion message, so a failure names its case.
        Assert.True(Download(DataUrl, target, out var progress) == (int)LocalCode.NET_FAILED, what);
        Assert.Equal(3, _world.Http.Hits(DataPath));
        Assert.False(File.Exists(target));
        // Reading the counter after a failed end must not throw, whatever value it returns.
        _ = progress();
    }

    /// <summary>
    /// The columns are label, fault, requireHash, expected code and expected hits. Bytes that do
    /// not match the entry are retried like a network failure, hence 3 hits in the refused rows.
    /// The row with the wrong length announces 39,900 bytes against an entry of 40,000.
    /// </summary>
    public static TheoryData<string, Fault?, bool, int, int> Checks => new()
    {
        { "matching size and hash", null, false, 0, 1 },
        { "corrupt bytes", new Fault { Corrupt = true }, false, (int)LocalCode.NET_FAILED, 3 },
        { "shorter than announced", new Fault { DeclaredLength = Payload.Length - 100 }, false, (int)LocalCode.NET_FAILED, 3 },
        { "a code file with a hash", null, true, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void A_download_with_its_entry_writes_only_bytes_that_match_it(string what, Fault? fault, bool code, int expected, int attempts)
    {
        if (fault is not null)
            _world.Http.SetFault(DataPath, fault);
        var target = Path.Combine(_world.Patcher, "data.bin");
        // The folder is needed before the call because the older copy is placed there first.
        Directory.CreateDirectory(_world.Patcher);
        File.WriteAllText(target, "the copy there before");
        var entry = new PatchAssetInfo(1, (uint)Payload.Length, DownloadsWorld.Sha256(Payload));

        Assert.True(expected == Download(DataUrl, target, entry, code), what);
        Assert.Equal(attempts, _world.Http.Hits(DataPath));
        if (expected == 0)
        {
            Assert.Equal(Payload, File.ReadAllBytes(target));
        }
        else
        {
            // A refused download leaves what was there.
            Assert.Equal("the copy there before", File.ReadAllText(target));
            // Only the start of the line is compared, because the reason after it differs between
            // the corrupt and the shortened answer.
            Assert.Contains(_world.Errors, e => e.StartsWith($"下载文件:{DataUrl}失败,错误内容:", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_corrupt_first_copy_is_replaced_by_a_good_second_one()
    {
        var calls = 0;
        var entry = new PatchAssetInfo(1, (uint)Payload.Length, DownloadsWorld.Sha256(Payload));
        var corruptOnce = new Fault { Corrupt = true };
        _world.Http.SetFault(DataPath, corruptOnce);
        var target = Path.Combine(_world.Patcher, "data.bin");
        int? result = null;
        HttpHelper.DownloadFile(DataUrl, target, c =>
        {
            calls++;
            result = c;
        }, entry, false);
        _world.FramesUntil(() =>
        {
            // The fault is lifted once the server has counted the first request, so the first copy
            // is corrupt and the second is good. Lifting it before the start would let the first
            // attempt succeed with a single hit.
            if (_world.Http.Hits(DataPath) >= 1)
                _world.Http.SetFault(DataPath, null);
            return result is not null;
        });

        Assert.Equal(0, result);
        Assert.Equal(2, _world.Http.Hits(DataPath));
        Assert.Equal(Payload, File.ReadAllBytes(target));
        // The refused first copy must stay internal: the caller hears only of the final result.
        Assert.Equal(1, calls);
    }

    private PatchAssetInfo Entry => new(1, (uint)Payload.Length, DownloadsWorld.Sha256(Payload));

    /// <summary>What a broken earlier attempt left: the first bytes of the file, or bytes that are not its.</summary>
    public static TheoryData<string, int, bool, Fault?, int[]> Partials => new()
    {
        { "a good part continued with a range", 15_000, true, null, [206] },
        { "a server without ranges sends it whole", 15_000, true, new Fault { NoRange = true }, [200] },
        { "a wrong part fails its check and starts again", 15_000, false, null, [206, 200] },
        { "a range that starts elsewhere starts again", 15_000, true, new Fault { MisplacedRange = true }, [206, 200] },
        { "a part as long as the file asks for its last byte", 40_000, true, null, [206] },
        { "a part longer than the record is dropped", 45_000, false, null, [200] },
    };

    [Theory]
    [MemberData(nameof(Partials))]
    public void A_kept_partial_file_is_resumed_where_the_server_allows_and_fetched_again_where_it_fails(string what, int kept, bool good, Fault? fault, int[] statuses)
    {
        var target = Path.Combine(_world.Patcher, "data.bin");
        Directory.CreateDirectory(_world.Patcher);
        // A good part is the true beginning of the payload, capped at its 40,000 bytes. A wrong
        // one has the asked length but other content, so only the hash can tell it from a good one
        // of the same size.
        var partial = good ? Payload.AsSpan(0, Math.Min(kept, Payload.Length)).ToArray() : DownloadsWorld.Bytes(kept, 99);
        // The part lies beside the target under PartialEnding, which is where the download looks
        // for bytes to continue.
        File.WriteAllBytes(target + HttpHelper.PartialEnding, partial);
        if (fault is not null)
        {
            // The fault holds for the first answer only, as from a server that changed its mind.
            _world.Http.SetFault(DataPath, fault);
        }

        int? result = null;
        HttpHelper.DownloadFile(DataUrl, target, c => result = c, Entry, false);
        _world.FramesUntil(() =>
        {
            // Only the misplaced range is lifted after its first answer, so that the second
            // request can be answered whole with 200. NoRange stays set, as that row finishes with
            // its first answer.
            if (_world.Http.Hits(DataPath) >= 1 && fault?.MisplacedRange == true)
                _world.Http.SetFault(DataPath, null);
            return result is not null;
        });

        Assert.True(result == 0, what);
        // The log shows the path taken. A wrong 15,000-byte part is first completed by a range
        // (206), fails its hash and is fetched whole (200). A part of 45,000 exceeds the 40,000 of
        // the entry, so it is dropped before any request and one 200 is enough.
        Assert.Equal(statuses, _world.Http.RequestLog.Where(r => r.Path == DataPath).Select(r => r.Status));
        Assert.Equal(Payload, File.ReadAllBytes(target));
        // After success the partial file must be gone, or a later download would find stale bytes
        // to continue.
        Assert.False(File.Exists(target + HttpHelper.PartialEnding));
    }

    [Fact]
    public void A_file_that_breaks_every_few_kilobytes_arrives_by_resuming_each_attempt()
    {
        // Each answer breaks after 15,000 bytes; only continuing the last attempt gets the 40,000 bytes in three.
        _world.Http.SetFault(DataPath, new Fault { CloseAfterBytes = 15_000 });
        var target = Path.Combine(_world.Patcher, "data.bin");

        Assert.Equal(0, Download(DataUrl, target, out var progress, Entry));
        Assert.Equal(Payload, File.ReadAllBytes(target));
        // The first request has nothing to continue, so its status is skipped. The next two start
        // at 15,000 and 30,000, and the last needs only 10,000 bytes, fewer than the 15,000 at
        // which an answer breaks.
        Assert.Equal(new[] { 206, 206 }, _world.Http.RequestLog.Where(r => r.Path == DataPath).Skip(1).Select(r => r.Status));
        // Resumed bytes count as well: the end value is the whole 40,000, not the 10,000 of the
        // last answer.
        Assert.Equal(Payload.Length, progress());
    }

    [Fact]
    public void A_file_over_two_gibibytes_resumes_and_is_counted_in_64_bits()
    {
        // Sparse files: the server's copy and the kept part are zeros up to 2 GiB, and only the tail is written, so
        // the test costs reading the zeros (into the hash), not the disk.
        const long kept = (1L << 31) + 4096;
        var tail = DownloadsWorld.Bytes(100_000, 5);
        // The file is written straight into the content folder, because its 2,147,587,744 bytes
        // are more than a single .NET byte array can hold.
        var served = Path.Combine(_world.Content, "1", "huge.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        using (var file = new FileStream(served, FileMode.Create))
        {
            file.SetLength(kept);
            file.Position = kept;
            file.Write(tail);
        }

        string sha;
        using (var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256))
        using (var file = File.OpenRead(served))
        {
            var block = new byte[1 << 20];
            // Only the bytes actually read are hashed; at the end of the file the block is only
            // partly filled, and its rest still holds older data.
            for (var read = file.Read(block); read > 0; read = file.Read(block))
                hash.AppendData(block, 0, read);
            sha = Convert.ToHexStringLower(hash.GetHashAndReset());
        }

        var target = Path.Combine(_world.Patcher, "huge.bin");
        Directory.CreateDirectory(_world.Patcher);
        // The zeros of this file equal the first part of the served one, so it counts as a good
        // part, and only the 100,000 bytes of the tail are left to fetch.
        using (var partial = new FileStream(target + HttpHelper.PartialEnding, FileMode.Create))
            partial.SetLength(kept);
        _world.Setting.OnlineAssetTimeout = 5f;
        // The total is above int.MaxValue (2,147,483,647) but below the uint limit of
        // 4,294,967,295, so the cast loses nothing.
        var entry = new PatchAssetInfo(1, (uint)(kept + tail.Length), sha);

        int? result = null;
        var progress = HttpHelper.DownloadFile(_world.Url("1/huge.bin"), target, c => result = c, entry, false);
        _world.FramesUntil(() => result is not null, 90);

        Assert.Equal(0, result);
        Assert.Equal(kept + tail.Length, new FileInfo(target).Length);
        // A 32-bit signed counter would have wrapped to -2,147,379,552 here.
        Assert.Equal(kept + tail.Length, progress());
        Assert.Equal(new[] { 206 }, _world.Http.RequestLog.Where(r => r.Path == _world.ServedPath("1/huge.bin")).Select(r => r.Status));
    }

    [Fact]
    public void A_download_without_an_entry_never_joins_bytes_left_from_before()
    {
        var target = Path.Combine(_world.Patcher, "data.bin");
        Directory.CreateDirectory(_world.Patcher);
        // These bytes are not the payload's. Without an entry there is no hash to expose them, so
        // joining them would leave a wrong file that is reported as good.
        File.WriteAllBytes(target + HttpHelper.PartialEnding, DownloadsWorld.Bytes(15_000, 99));

        Assert.Equal(0, Download(DataUrl, target));
        Assert.Equal(Payload, File.ReadAllBytes(target));
        Assert.Equal(new[] { 200 }, _world.Http.RequestLog.Where(r => r.Path == DataPath).Select(r => r.Status));
    }

    [Fact]
    public void A_code_file_without_a_hash_is_refused_without_a_download()
    {
        var target = Path.Combine(_world.Patcher, "data.bin");
        // The entry has a size but no hash while requireHash is set; the refusal still has to
        // arrive through the callback, exactly once.
        Assert.Equal((int)LocalCode.NET_FAILED, Download(DataUrl, target, new PatchAssetInfo(1, (uint)Payload.Length), requireHash: true));
        Assert.Equal(0, _world.Http.Hits(DataPath));
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_write_that_fails_reports_the_exception_code()
    {
        var target = Path.Combine(_world.Patcher, "blocked");
        // Creating a folder below the target turns the target itself into a directory, so no file
        // can be put at that path.
        Directory.CreateDirectory(Path.Combine(target, "a folder where the file should go"));
        // A local write error has its own code, which keeps it apart from NET_FAILED.
        Assert.Equal((int)LocalCode.EXCEPTION_IN_THREAD, Download(DataUrl, target));
        Assert.Contains(_world.Lines, l => l.Severity == LogSeverity.Error);
    }

    /// <summary>
    /// The address may stand inside other text, and the scheme may be ftp. A host without a dot,
    /// such as localhost, is refused, and so is mailto. The length stays 0 because no server is
    /// asked.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/a/b?x=1", true)]
    [InlineData("see https://cdn.example.org:8080/file.bin for more", true)]
    [InlineData("ftp://10.0.0.1/pub", true)]
    [InlineData("http://127.0.0.1:1:22", true)]
    [InlineData("http://localhost/x", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("no address here", false)]
    [InlineData("", false)]
    public void An_address_is_told_by_its_form_alone_without_the_online_check(string text, bool valid)
    {
        Assert.Equal(valid, HttpHelper.IsaValidUrl(text, out var length));
        Assert.Equal(0, length);
    }

    [Fact]
    public void The_online_check_asks_the_server_within_its_time_out()
    {
        Assert.True(HttpHelper.IsaValidUrl(DataUrl, out var length, onlineCheck: true, timeOut: 2000));
        Assert.Equal(Payload.Length, length);

        // The same variable still holds 40,000 from the call above, so the 0 below proves that a
        // failed check resets it.
        Assert.False(HttpHelper.IsaValidUrl(_world.Url("1/none.bin"), out length, onlineCheck: true, timeOut: 2000));
        Assert.Equal(0, length);

        _world.Http.SetFault(DataPath, new Fault { Delay = TimeSpan.FromSeconds(5) });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.False(HttpHelper.IsaValidUrl(DataUrl, out length, onlineCheck: true, timeOut: 200));
        // No frames are stepped, so the call blocks until it answers. The bound lies between the
        // 200 ms time-out and the 5 s delay: passing it means the time-out ended the wait.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3));
    }
}
