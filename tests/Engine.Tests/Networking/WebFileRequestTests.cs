/*
 * Tests WebRequest.GetFile, which writes an answer to disk and reports its length and SHA-256. The
 * loopback server plays a well-behaved or a faulty sender through SetFault, chosen per path. Tests
 * that continue a download put bytes in Target first, set ResumeFrom and then call Run; afterwards
 * they compare the file with Payload. The remaining tests cover oversized announcements and
 * answers that must not touch an existing file.
 */
using System.Security.Cryptography;
using Engine.Networking;
using Tessel.DevServers;

namespace Engine.Tests.Networking;

/// <summary>Downloads into a file: streamed and hashed as they arrive, resumed with a range, bounded in memory and size.</summary>
public sealed class WebFileRequestTests : LoopbackTest
{
    /// <summary>
    /// The shifted term changes the pattern every 512 bytes, so bytes 0 and 512 are 0 and 1 rather
    /// than equal, and a block written at the wrong offset is likely to show.
    /// </summary>
    private static readonly byte[] Payload = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 13 + (i >> 9))).ToArray();
    private const int Kept = 120_000;

    public WebFileRequestTests()
        : base(Answer, "webfile")
    {
    }

    private static DevResponse Answer(DevRequest request) => request.Path switch
    {
        "/payload" => new DevResponse(200, Payload),
        "/ten" => new DevResponse(200, "0123456789"u8.ToArray()),
        _ => DevResponse.NotFound(),
    };

    /// <summary>
    /// The "sub" folder does not exist at first. Tests that prepare a file create it; in the others
    /// the request has to.
    /// </summary>
    private string Target => Path.Combine(Folder, "sub", "file.bin");

    public static TheoryData<string, bool> HugeAnnouncements => new()
    {
        { "into memory", false },
        { "into a file", true },
    };

    [Theory]
    [MemberData(nameof(HugeAnnouncements))]
    public void An_answer_announcing_gigabytes_and_sending_ten_bytes_allocates_nothing_like_it_and_ends(string what, bool toFile)
    {
        // The announced length still fits an int, so a buffer of that size could really be
        // requested; only ten bytes follow.
        Server.SetFault("/ten", new Fault { DeclaredLength = 1_900_000_000 });
        // Counts allocations of the whole process, including the server running in it, hence the
        // generous bound below: 256 MiB, about a seventh of the announced size.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        using var request = Run(toFile ? WebRequest.GetFile(Url("/ten"), Target) : WebRequest.Get(Url("/ten")));
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.True(request.Result == WebRequestResult.NetworkError, what + ": " + request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.True(allocated < 256L << 20, $"{what}: {allocated} bytes allocated");
    }

    public static TheoryData<string, Fault?, int, WebRequestResult, bool, int> Resumes => new()
    {
        { "nothing kept", null, 0, WebRequestResult.Success, false, 200 },
        { "kept part continued", null, Kept, WebRequestResult.Success, true, 206 },
        { "server without ranges", new Fault { NoRange = true }, Kept, WebRequestResult.Success, false, 200 },
        { "range that starts elsewhere", new Fault { MisplacedRange = true }, Kept, WebRequestResult.DataError, false, 206 },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void A_file_download_continues_kept_bytes_only_from_a_partial_answer_that_fits_them(
        string what, Fault? fault, int kept, WebRequestResult result, bool resumed, int status)
    {
        if (fault is not null)
            Server.SetFault("/payload", fault);
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        // The kept part plus stale bytes after it that must not survive.
        File.WriteAllBytes(Target, [.. Payload.AsSpan(0, kept), .. new byte[kept > 0 ? 500 : 0]]);
        using var request = WebRequest.GetFile(Url("/payload"), Target);
        request.ResumeFrom = kept;
        Run(request);

        Assert.True(request.Result == result, $"{what}: {request.Result} {request.Error}");
        Assert.Equal(resumed, request.IsResumed);
        Assert.Equal(status, request.ResponseCode);
        Assert.Null(request.Data);
        // A refused range ends the case here; the content of the file is not checked then.
        if (result != WebRequestResult.Success)
            return;
        Assert.Equal(Payload, File.ReadAllBytes(Target));
        Assert.Equal(Payload.Length, request.FileLength);
        Assert.Equal(SHA256.HashData(Payload), request.FileSha256);
        // When resumed, only 180,000 bytes travel, yet the count, like the length and the hash,
        // covers all 300,000.
        Assert.Equal(Payload.Length, request.DownloadedBytes);
    }

    [Fact]
    public void A_broken_file_download_keeps_what_arrived_for_the_next_request()
    {
        Server.SetFault("/payload", new Fault { CloseAfterBytes = 100_000 });
        // The first request is disposed before the file's length is read and the second request
        // opens the same file.
        using (var first = Run(WebRequest.GetFile(Url("/payload"), Target)))
            Assert.Equal(WebRequestResult.NetworkError, first.Result);
        var kept = new FileInfo(Target).Length;
        Assert.Equal(100_000, kept);

        // Null removes the fault, so the second request meets a normal server.
        Server.SetFault("/payload", null);
        using var second = WebRequest.GetFile(Url("/payload"), Target);
        second.ResumeFrom = kept;
        Run(second);
        Assert.Equal(WebRequestResult.Success, second.Result);
        Assert.True(second.IsResumed);
        Assert.Equal(SHA256.HashData(Payload), second.FileSha256);
        Assert.Equal(Payload, File.ReadAllBytes(Target));
    }

    public static TheoryData<string, string, long, WebRequestResult> Refusals => new()
    {
        { "an error status", "/missing", -1, WebRequestResult.HttpError },
        { "more bytes than allowed", "/payload", Payload.Length - 1, WebRequestResult.DataError },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_file_download_that_is_not_the_file_leaves_the_file_as_it_was(string what, string path, long limit, WebRequestResult result)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllText(Target, "before");
        using var request = WebRequest.GetFile(Url(path), Target);
        request.MaxFileLength = limit;
        Run(request);

        Assert.True(request.Result == result, what + ": " + request.Result);
        Assert.Null(request.FileSha256);
        // The old text must survive, so the request may not empty or replace the file before it
        // knows the answer is acceptable.
        Assert.Equal("before", File.ReadAllText(Target));
    }
}
