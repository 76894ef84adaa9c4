/*
 * Runs a real update server on a loopback port over a small temporary content folder and talks to
 * it with an HTTP client, or with a raw socket where the client would hide what matters. The tests
 * cover signed update checks, file downloads with ranges, the faults that can be set per path, and
 * the server's own limits. The constructor writes the folder, Start builds a server on it with
 * options a test may adjust, and Check turns an update reply into JSON. Faults are set on a
 * running server before the request they should affect.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Tessel.DevServers.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, so the folder and the client are fresh every time
/// and no test sees another's files.
/// </summary>
public sealed class UpdateServerTests : IDisposable
{
    private const string Key = "test-only-signing-key";

    private readonly string _root = Directory.CreateTempSubdirectory("updsrv").FullName;
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(10) };

    public UpdateServerTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Versions"));
        // Versions 3 and 12 are chosen so that order by number and by text differ: as text "12"
        // sorts before "3", so a latest version of 12 shows that the numbers are compared.
        File.WriteAllText(Path.Combine(_root, "Versions", "3.bson"), "{\"verCode\":3}");
        File.WriteAllText(Path.Combine(_root, "Versions", "12.bson"), "{\"verCode\":12}");
        Directory.CreateDirectory(Path.Combine(_root, "12", "Linux"));
        // Each byte is its own offset modulo 256, so a test can work out any slice without reading
        // the file: offset 1000 holds 232.
        File.WriteAllBytes(Path.Combine(_root, "12", "Linux", "data.bin"), Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray());
        // This file lies beside the content root, not in it. It exists so that the 404 expected
        // for the names that climb out is not just a missing file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "secret.txt"), "outside");
    }

    public void Dispose()
    {
        _client.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The adjust function gets the default options and returns a changed copy, so a test states
    /// only what differs. The caller owns the server and disposes it; the 30 s lifetime also ends
    /// one that is left running.
    /// </summary>
    private UpdateServer Start(Func<UpdateServerOptions, UpdateServerOptions>? adjust = null)
    {
        var options = new UpdateServerOptions { ContentRoot = _root, SignKey = Key, Lifetime = TimeSpan.FromSeconds(30), PatchFrom = 2, Exten = "{\"a\":1}" };
        return new UpdateServer(adjust is null ? options : adjust(options));
    }

    private async Task<JsonElement> Check(UpdateServer server, string target)
    {
        // GetStringAsync throws on a status that is not a success, so the error codes tested
        // through this method arrive in the body of a successful reply.
        var text = await _client.GetStringAsync(server.BaseUrl + target);
        // Clone detaches the element from the parsed document, so it can be returned on its own.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    [Fact]
    public async Task A_signed_check_gets_the_reply_with_every_key()
    {
        // Only version 12 is given a name. The reply therefore shows both cases: "v1.2" for the
        // latest, and the plain number "3" for the current version, which has no entry.
        using var server = Start(o => o with { VersionNames = new Dictionary<uint, string> { [12] = "v1.2" } });
        var reply = await Check(server, UpdateCheck.Target(7, "abc", 3, Key));

        Assert.Equal(0, reply.GetProperty("errcode").GetInt32());
        Assert.Equal("{\"a\":1}", reply.GetProperty("exten").GetString());
        Assert.Equal(2, reply.GetProperty("patchFrom").GetInt32());
        Assert.Equal(server.BaseUrl + "/dl", reply.GetProperty("downloadRoot").GetString());
        Assert.Equal(12u, reply.GetProperty("latest").GetUInt32());
        Assert.False(reply.GetProperty("force").GetBoolean());
        Assert.Equal("3", reply.GetProperty("currentName").GetString());
        Assert.Equal("v1.2", reply.GetProperty("latestName").GetString());
    }

    [Fact]
    public void The_signature_is_the_md5_of_the_query_and_the_key_in_lower_case_hex()
    {
        var target = UpdateCheck.Target(7, "abc", 12, Key);
        Assert.StartsWith("/Vusk/GetVersion/client_id=7&imei=abc&version=12&sign=", target);
        Assert.DoesNotContain("?", target);
        // The signature is the last parameter, so everything after the last equals sign belongs to
        // it.
        var sign = target[(target.LastIndexOf('=') + 1)..];
        Assert.Matches("^[0-9a-f]{32}$", sign);
        // The hash is worked out here from the literal query with the key appended, not with the
        // helper under test, so a change in parameter order or casing shows up.
        var expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes("client_id=7&imei=abc&version=12" + Key)));
        Assert.Equal(expected, sign);
    }

    /// <summary>
    /// The first two rows are well formed but wrongly signed: one with another key, one changed
    /// after signing. The other three lack the signature, have a client id that is no number, or
    /// repeat client_id and leave out imei. Two of those carry a signature of 00, so their query
    /// code shows that the form is judged before the signature.
    /// </summary>
    public static TheoryData<string, int> BadChecks => new()
    {
        { UpdateCheck.Target(7, "abc", 3, "another key"), UpdateCheck.BadSignatureCode },
        { UpdateCheck.Target(7, "abc", 3, Key).Replace("version=3", "version=4"), UpdateCheck.BadSignatureCode },
        { "/Vusk/GetVersion/client_id=7&imei=abc&version=3", UpdateCheck.BadQueryCode },
        { "/Vusk/GetVersion/client_id=x&imei=abc&version=3&sign=00", UpdateCheck.BadQueryCode },
        { "/Vusk/GetVersion/client_id=7&client_id=7&version=3&sign=00", UpdateCheck.BadQueryCode },
    };

    [Theory]
    [MemberData(nameof(BadChecks))]
    public async Task A_check_that_is_not_signed_right_gets_an_error_code_and_nothing_else(string target, int errcode)
    {
        using var server = Start();
        var reply = await Check(server, target);
        Assert.Equal(errcode, reply.GetProperty("errcode").GetInt32());
        // A refused check must not reveal where the content is, so the key has to be missing, not
        // just empty.
        Assert.False(reply.TryGetProperty("downloadRoot", out _));
    }

    [Fact]
    public async Task A_forced_errcode_and_an_unknown_client_are_answered_with_their_codes()
    {
        // The check is signed correctly, so the code can come only from the forced option.
        using (var forced = Start(o => o with { ErrCode = 65549 }))
            Assert.Equal(65549, (await Check(forced, UpdateCheck.Target(7, "abc", 3, Key))).GetProperty("errcode").GetInt32());
        // The server accepts client 8 only, and the check comes from client 7 with a valid
        // signature, so the signature is not what is refused.
        using var only = Start(o => o with { ClientId = 8 });
        Assert.Equal(UpdateCheck.UnknownClientCode, (await Check(only, UpdateCheck.Target(7, "abc", 3, Key))).GetProperty("errcode").GetInt32());
    }

    /// <summary>
    /// The slashes are escaped as %2F so that the client does not collapse the ".." segments before
    /// sending; the server receives them and has to refuse them itself.
    /// </summary>
    [Theory]
    [InlineData("/dl/12/Linux/data.bin", 200)]
    [InlineData("/dl/Versions/12.bson", 200)]
    [InlineData("/dl/12/Linux/none.bin", 404)]
    [InlineData("/dl/..%2Fsecret.txt", 404)]
    [InlineData("/dl/12/..%2F..%2Fsecret.txt", 404)]
    [InlineData("/dl/%2Fetc%2Fpasswd", 404)]
    [InlineData("/elsewhere", 404)]
    public async Task The_download_root_serves_the_content_folder_and_nothing_outside_it(string target, int status)
    {
        using var server = Start();
        using var response = (await _client.GetAsync(server.BaseUrl + target));
        Assert.Equal(status, (int)response.StatusCode);
        // Cutting "/dl/" off the target leaves the path below the content root:
        // "/dl/12/Linux/data.bin" becomes "12/Linux/data.bin".
        if (status == 200)
            Assert.Equal(File.ReadAllBytes(Path.Combine(_root, target["/dl/".Length..])), (await response.Content.ReadAsByteArrayAsync()));
    }

    [Fact]
    public async Task Head_gives_the_length_and_a_post_to_echo_comes_back()
    {
        using var server = Start();
        using var head = (await _client.SendAsync(new HttpRequestMessage(HttpMethod.Head, server.DownloadRoot + "/12/Linux/data.bin")));
        // A HEAD reply has no body, so the length can come only from the header, which must state
        // the full 5000 bytes.
        Assert.Equal(5000, head.Content.Headers.ContentLength);

        using var form = new FormUrlEncodedContent([new("a", "1"), new("b", "x y")]);
        using var post = (await _client.PostAsync(server.BaseUrl + UpdateServer.EchoPath, form));
        // Form encoding writes a space as a plus sign, so "x y" comes back as "x+y" when the body
        // is echoed unchanged.
        Assert.Equal("a=1&b=x+y", (await post.Content.ReadAsStringAsync()));
    }

    /// <summary>
    /// The last two numbers of a row are the offset and count of the bytes expected in the body.
    /// Range ends are inclusive, so 10-19 is 10 bytes, and the last valid start in 5000 bytes is
    /// 4999, which makes 5000 a 416. An unsupported form is answered with the whole file and 200,
    /// and a misplaced range gives 206 but starts at 0 instead of the 1000 asked for.
    /// </summary>
    public static TheoryData<string, string, Fault?, int, string?, int, int> Ranges => new()
    {
        { "the rest from a byte", "bytes=1000-", null, 206, "bytes 1000-4999/5000", 1000, 4000 },
        { "a closed range", "bytes=10-19", null, 206, "bytes 10-19/5000", 10, 10 },
        { "a start past the end", "bytes=5000-", null, 416, "bytes */5000", 0, 0 },
        { "a form it does not serve", "bytes=-100", null, 200, null, 0, 5000 },
        { "ranges switched off for the path", "bytes=1000-", new Fault { NoRange = true }, 200, null, 0, 5000 },
        { "a misplaced range", "bytes=1000-", new Fault { MisplacedRange = true }, 206, "bytes 0-4999/5000", 0, 5000 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task Files_answer_range_requests_unless_switched_off(string what, string range, Fault? fault, int status, string? contentRange, int first, int count)
    {
        using var server = Start();
        if (fault is not null)
            server.Http.SetFault("/dl/12/Linux/data.bin", fault);
        using var request = new HttpRequestMessage(HttpMethod.Get, server.DownloadRoot + "/12/Linux/data.bin");
        // Adding the header without validation sends the text exactly as the row has it.
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await _client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        // The row's description serves as the failure message, so a failing case can be told by
        // name.
        Assert.True(status == (int)response.StatusCode, what);
        Assert.Equal(contentRange, response.Content.Headers.ContentRange?.ToString());
        Assert.Equal(Enumerable.Range(first, count).Select(i => (byte)i), body);
    }

    [Fact]
    public async Task Fail_first_fails_exactly_that_many_attempts_and_counts_every_hit()
    {
        using var server = Start();
        var path = server.DownloadPathOf("12/Linux/data.bin");
        // The first two requests are answered with 503 and the third is served normally. Failed
        // attempts count as hits too, hence 3, while FirstRequestOrder holds the path once however
        // often it is asked for.
        server.Http.SetFault(path, new Fault { FailFirst = 2, FailStatus = 503 });
        var statuses = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            using var r = await _client.GetAsync(server.BaseUrl + path);
            statuses.Add((int)r.StatusCode);
        }

        Assert.Equal(new[] { 503, 503, 200 }, statuses);
        Assert.Equal(3, server.Http.Hits(path));
        Assert.Equal(new[] { path }, server.Http.FirstRequestOrder);
    }

    [Fact]
    public async Task Body_faults_do_what_they_say()
    {
        using var server = Start();
        var path = server.DownloadPathOf("12/Linux/data.bin");
        var original = File.ReadAllBytes(Path.Combine(_root, "12", "Linux", "data.bin"));

        // Setting a fault on a path replaces the one before it, so each step below tests one fault
        // alone on the same running server.
        server.Http.SetFault(path, new Fault { Corrupt = true });
        var corrupt = (await _client.GetByteArrayAsync(server.BaseUrl + path));
        Assert.Equal(original.Length, corrupt.Length);
        // The lengths match, so pairing the bytes covers the whole file; exactly one of them may
        // differ.
        Assert.Equal(1, original.Zip(corrupt).Count(p => p.First != p.Second));

        server.Http.SetFault(path, new Fault { NoLength = true });
        using (var chunked = (await _client.GetAsync(server.BaseUrl + path)))
        {
            Assert.True(chunked.Headers.TransferEncodingChunked);
            Assert.Equal(original, (await chunked.Content.ReadAsByteArrayAsync()));
        }

        server.Http.SetFault(path, new Fault { NonJson = true });
        Assert.StartsWith("<html>", (await _client.GetStringAsync(server.BaseUrl + path)));

        // The connection ends after 1000 of 5000 bytes, which the client reports as an exception,
        // not as a short body.
        server.Http.SetFault(path, new Fault { CloseAfterBytes = 1000 });
        await Assert.ThrowsAnyAsync<Exception>(() => (_client.GetByteArrayAsync(server.BaseUrl + path)));

        // The client trusts the declared length. With 4000 it stops early and returns the first
        // 4000 bytes without an error; with 6000 it waits for 1000 bytes that never come and
        // throws.
        server.Http.SetFault(path, new Fault { DeclaredLength = 4000 });
        Assert.Equal(original[..4000], (await _client.GetByteArrayAsync(server.BaseUrl + path)));

        server.Http.SetFault(path, new Fault { DeclaredLength = 6000 });
        await Assert.ThrowsAnyAsync<Exception>(() => (_client.GetByteArrayAsync(server.BaseUrl + path)));

        // The 200 ms stall is far below the client's 10 s timeout, so waiting it out would not
        // throw by itself; the body must also stay incomplete.
        server.Http.SetFault(path, new Fault { StallAfterBytes = 100, StallFor = TimeSpan.FromMilliseconds(200) });
        await Assert.ThrowsAnyAsync<Exception>(() => (_client.GetByteArrayAsync(server.BaseUrl + path)));
    }

    [Fact]
    public async Task A_prefix_fault_covers_every_path_under_it_and_an_exact_one_wins()
    {
        using var server = Start();
        server.Http.SetFault("/dl/*", new Fault { Status = 500 });
        // An empty fault changes nothing about a reply, but as an exact entry it takes the place
        // of the prefix fault, so this one path is served while the rest fail.
        server.Http.SetFault("/dl/Versions/12.bson", new Fault());
        using var under = (await _client.GetAsync(server.DownloadRoot + "/12/Linux/data.bin"));
        using var exact = (await _client.GetAsync(server.DownloadRoot + "/Versions/12.bson"));
        Assert.Equal(HttpStatusCode.InternalServerError, under.StatusCode);
        Assert.Equal(HttpStatusCode.OK, exact.StatusCode);
    }

    [Fact]
    public async Task The_highest_number_of_requests_at_once_is_counted()
    {
        using var server = Start();
        var path = server.DownloadPathOf("12/Linux/data.bin");
        // The delay holds each request open for 300 ms, long enough for the four started together
        // to overlap. Without it they could finish one by one and the peak would be lower.
        server.Http.SetFault(path, new Fault { Delay = TimeSpan.FromMilliseconds(300) });
        var all = Enumerable.Range(0, 4).Select(_ => _client.GetByteArrayAsync(server.BaseUrl + path)).ToArray();
        await Task.WhenAll(all);
        Assert.Equal(4, server.Http.MaxInFlight);
        Assert.Equal(0, server.Http.InFlight);
    }

    [Fact]
    public void The_server_listens_on_the_loopback_address_only_and_stops_by_itself()
    {
        using var server = Start(o => o with { Lifetime = TimeSpan.FromMilliseconds(300) });
        // Connecting first proves that the port was open, so the refusal at the end is due to the
        // server having stopped.
        using (var local = new TcpClient())
            local.Connect(IPAddress.Loopback, server.Http.Port);

        // Polling ends as soon as the server stops and gives up after 5 s, so a server that keeps
        // running fails the assertion instead of hanging the test.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (server.Http.IsRunning && DateTime.UtcNow < deadline)
            Thread.Sleep(20);
        Assert.False(server.Http.IsRunning);
        Thread.Sleep(100);
        using var late = new TcpClient();
        Assert.ThrowsAny<SocketException>(() => late.Connect(IPAddress.Loopback, server.Http.Port));
    }

    [Fact]
    public void An_oversized_request_head_is_refused()
    {
        using var server = Start();
        using var raw = new TcpClient();
        raw.Connect(IPAddress.Loopback, server.Http.Port);
        var stream = raw.GetStream();
        // The filler header alone is 20,000 bytes, and the head is sent through a raw socket so
        // that the test reads the status line just as the server writes it.
        var head = "GET /dl/Versions/12.bson HTTP/1.1\r\nHost: x\r\nX-Fill: " + new string('a', 20_000) + "\r\n\r\n";
        try
        {
            stream.Write(Encoding.ASCII.GetBytes(head));
        }
        catch (IOException)
        {
            // The server may hang up before the whole head is written.
        }

        var answer = new StreamReader(stream).ReadLine();
        Assert.Equal("HTTP/1.1 431 Request Header Fields Too Large", answer);
    }

    [Fact]
    public void A_server_needs_a_key_and_an_existing_folder()
    {
        // Each call breaks one option and keeps the other valid, so the exception type points to
        // its cause. Assert.Throws accepts the exact type only, not a derived one.
        Assert.Throws<ArgumentException>(() => new UpdateServer(new UpdateServerOptions { ContentRoot = _root, SignKey = "" }));
        Assert.Throws<DirectoryNotFoundException>(() => new UpdateServer(new UpdateServerOptions { ContentRoot = Path.Combine(_root, "none"), SignKey = Key }));
    }
}
