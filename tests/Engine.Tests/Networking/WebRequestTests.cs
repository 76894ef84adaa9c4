/*
 * Exercises WebRequest against a loopback server: bodies, progress, errors, time-outs, aborting,
 * disposal and file locations. A transfer runs on its own in real time, while its end becomes
 * visible only when the host begins a frame, so most tests use Run or RealFrames.Until to step
 * frames until the operation is done. Server.SetFault changes how a path answers and must be
 * called before the request is sent. Two tests do without frames: one blocks in SendAndWait, the
 * other has quit the host.
 */
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using System.Text;
using Engine.Networking;
using Tessel.DevServers;

namespace Engine.Tests.Networking;

public sealed class WebRequestTests : LoopbackTest
{
    private static readonly byte[] Payload = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();

    public WebRequestTests()
        : base(Answer, "webreq")
    {
    }

    /// <summary>
    /// The text of "/small" starts with a byte order mark, which takes three bytes in UTF-8, so the
    /// body is 3 + 5 = 8 bytes long while the decoded text is just "hello".
    /// </summary>
    private static DevResponse Answer(DevRequest request) => request.Path switch
    {
        "/payload" => new DevResponse(200, Payload),
        "/small" => DevResponse.Text(200, "\uFEFFhello"),
        "/echo" => new DevResponse(200, request.Body, "text/plain"),
        "/empty" => new DevResponse(200, []),
        _ => DevResponse.NotFound(),
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_get_keeps_the_whole_body_with_or_without_an_announced_length(bool noLength)
    {
        if (noLength)
            Server.SetFault("/payload", new Fault { NoLength = true });
        using var request = Run(WebRequest.Get(Url("/payload")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.True(request.IsDownloadComplete);
        Assert.Equal(Payload, request.Data);
        Assert.Equal(Payload.Length, request.DownloadedBytes);
        // An unannounced length reads as -1 even after the whole body is in, though progress still
        // ends at 1.
        Assert.Equal(noLength ? -1 : Payload.Length, request.ContentLength);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void The_end_is_seen_only_at_the_start_of_a_frame()
    {
        using var request = WebRequest.Get(Url("/small"));
        // Stays -1 until the event fires, so the comparison below also fails if it never does.
        var completedInFrame = -1;
        var operation = request.Send();
        operation.Completed += _ => completedInFrame = Time.FrameCount;

        // The transfer finishes on its own thread, but without a frame the request stays running.
        RealFrames.Wait(() => Server.RequestLog.Count == 1 && request.DownloadedBytes == 8);
        // The eight bytes are in by now; the pause gives the transfer time to finish completely,
        // so the checks below show that the missing frame alone holds the end back.
        Thread.Sleep(100);
        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.Null(request.Data);

        var frameBefore = Time.FrameCount;
        RealFrames.Until(Host, () => operation.IsDone);
        // Completion must fall in a frame later than the last one before stepping, not in the time
        // between.
        Assert.True(completedInFrame > frameBefore);
        Assert.Equal("hello", request.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Progress_rises_with_every_block_that_arrives(bool noLength)
    {
        // 200,000 bytes in blocks of 20,000 make ten blocks, about 150 ms in total, long enough
        // for frames to fall in between.
        Server.SetFault("/payload", new Fault { TrickleBytes = 20_000, TrickleInterval = TimeSpan.FromMilliseconds(15), NoLength = noLength });
        using var request = WebRequest.Get(Url("/payload"));
        var operation = request.Send();
        var seen = new List<(long Bytes, float Progress)>();
        RealFrames.Until(Host, () =>
        {
            // Samples are taken only while the operation runs, because progress jumps to 1 at the
            // end and would break the upper bound checked below.
            if (!operation.IsDone)
                seen.Add((request.DownloadedBytes, operation.Progress));
            return operation.IsDone;
        });

        // Drops repeated samples from frames in which nothing arrived.
        var changes = seen.Distinct().ToList();
        for (var i = 1; i < changes.Count; i++)
        {
            Assert.True(changes[i].Bytes >= changes[i - 1].Bytes);
            // Whenever more bytes arrived, the progress moved as well.
            if (changes[i].Bytes > changes[i - 1].Bytes)
                Assert.True(changes[i].Progress > changes[i - 1].Progress, $"progress stood at {changes[i].Progress} while bytes rose to {changes[i].Bytes}");
        }

        // Half of the ten blocks is enough, since one frame may take in several.
        Assert.True(changes.Select(c => c.Bytes).Distinct().Count() >= 5, "the trickle should be seen in several steps");
        // Until the end is visible the progress stays below 1 (it may reach the float just below 1
        // once every byte has arrived).
        Assert.All(changes, c => Assert.True(c.Progress is >= 0f and < 1f, $"progress {c.Progress} while running"));
        Assert.Equal(1f, operation.Progress);
    }

    [Fact]
    public void An_error_status_is_an_http_error_that_keeps_the_body()
    {
        using var request = Run(WebRequest.Get(Url("/missing")));

        Assert.Equal(WebRequestResult.HttpError, request.Result);
        Assert.Equal(404, request.ResponseCode);
        // For an error status the message is the status line itself, and the body stays readable,
        // unlike after a network error.
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Contains("404", request.Text);
    }

    public static TheoryData<string, Fault?> BrokenAnswers => new()
    {
        { "closed mid-body", new Fault { CloseAfterBytes = 50_000 } },
        { "shorter than announced", new Fault { DeclaredLength = Payload.Length + 1000 } },
        { "closed mid-body without a length", new Fault { NoLength = true, CloseAfterBytes = 50_000 } },
        { "no server", null },
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void A_broken_answer_is_a_network_error_without_data(string what, Fault? fault)
    {
        string url;
        if (fault is null)
        {
            // A null fault stands for no server at all: the address points to a port where nothing
            // listens.
            url = "http://127.0.0.1:" + UnusedPort() + "/payload";
        }
        else
        {
            Server.SetFault("/payload", fault);
            url = Url("/payload");
        }

        using var request = Run(WebRequest.Get(url));

        Assert.True(request.Result == WebRequestResult.NetworkError, what);
        Assert.False(string.IsNullOrEmpty(request.Error));
        // Up to 200,000 bytes may have arrived, but an incomplete body is not handed out as data.
        Assert.Null(request.Data);
        Assert.False(request.IsDownloadComplete);
        Assert.True(request.DownloadProgress < 1f);
    }

    [Fact]
    public void The_time_out_ends_a_slow_request()
    {
        Server.SetFault("/small", new Fault { Delay = TimeSpan.FromSeconds(5) });
        using var request = WebRequest.Get(Url("/small"));
        // This time-out is in seconds, whereas SendAndWait takes milliseconds.
        request.Timeout = 1;
        var started = System.Diagnostics.Stopwatch.StartNew();
        Run(request);

        Assert.Equal(WebRequestResult.NetworkError, request.Result);
        Assert.Equal(WebRequest.TimeoutError, request.Error);
        // The upper bound lies below the server's delay of five seconds, so the time-out, not the
        // answer, ended the request; the lower one shows that it did not end early.
        Assert.InRange(started.Elapsed.TotalSeconds, 0.9, 4);
        // The time-out is fixed once the request has been sent.
        Assert.Throws<InvalidOperationException>(() => request.Timeout = 3);
    }

    [Fact]
    public void Abort_ends_a_stalled_request_and_keeps_what_arrived()
    {
        // The server sends 1000 bytes and then goes quiet, so without the abort the request would
        // have nothing to end it soon.
        Server.SetFault("/payload", new Fault { StallAfterBytes = 1000 });
        using var request = WebRequest.Get(Url("/payload"));
        var operation = request.Send();
        RealFrames.Until(Host, () => request.DownloadedBytes == 1000);
        request.Abort();
        // The abort, too, is waited for with frames before its result is read.
        RealFrames.Until(Host, () => operation.IsDone);

        Assert.Equal(WebRequestResult.NetworkError, request.Result);
        Assert.Equal(WebRequest.AbortedError, request.Error);
        Assert.Equal(1000, request.DownloadedBytes);
        // Aborting a request that has already ended must do nothing.
        request.Abort();
    }

    [Fact]
    public void A_post_sends_the_form_url_encoded_in_field_order()
    {
        var form = new WebForm();
        form.AddField("name", "a b&c");
        form.AddField("count", 3);
        form.AddField("name", "again");
        using var request = Run(WebRequest.Post(Url("/echo"), form));

        Assert.Equal(WebRequestResult.Success, request.Result);
        // A space becomes "+" and "&" becomes "%26"; the repeated name is kept as a second field
        // and not merged with the first.
        Assert.Equal("name=a+b%26c&count=3&name=again", request.Text);
    }

    [Fact]
    public void A_head_gives_the_length_and_no_body()
    {
        using var request = Run(WebRequest.Head(Url("/payload")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(Payload.Length.ToString(), request.GetResponseHeader("content-length"));
        // The length is the one announced for the body, although no body byte was received.
        Assert.Equal(Payload.Length, request.ContentLength);
        Assert.Null(request.Data);
        Assert.Equal(0, request.DownloadedBytes);
        Assert.Single(Server.RequestLog, r => r.Method == "HEAD");
    }

    [Fact]
    public void Waiting_on_the_calling_thread_needs_no_frame_and_keeps_its_time_out()
    {
        using (var head = WebRequest.Head(Url("/payload")))
        {
            // Blocks this thread for at most 2000 ms; no frame is stepped, yet the request is done
            // on return.
            head.SendAndWait(2000);
            Assert.True(head.IsDone);
            Assert.Equal(200, head.ResponseCode);
        }

        Server.SetFault("/small", new Fault { Delay = TimeSpan.FromSeconds(5) });
        using var slow = WebRequest.Head(Url("/small"));
        var started = System.Diagnostics.Stopwatch.StartNew();
        slow.SendAndWait(300);
        Assert.Equal(WebRequest.TimeoutError, slow.Error);
        // Well below the five seconds of the delay, so the wait really ended at its own limit of
        // 300 ms.
        Assert.True(started.Elapsed < TimeSpan.FromSeconds(3));
    }

    [Fact]
    public void File_locations_are_read_like_answers()
    {
        // The space in the name is escaped in the address, so the request has to unescape it to
        // find the file.
        var path = Path.Combine(Folder, "data file.bin");
        File.WriteAllBytes(path, Payload);
        var url = new Uri(path).AbsoluteUri;

        using (var get = Run(WebRequest.Get(url)))
        {
            Assert.Equal(WebRequestResult.Success, get.Result);
            Assert.Equal(Payload, get.Data);
            Assert.Equal(1f, get.DownloadProgress);
        }

        using (var head = Run(WebRequest.Head(url)))
            Assert.Equal(Payload.Length, head.ContentLength);

        using (var missing = Run(WebRequest.Get(new Uri(Path.Combine(Folder, "none")).AbsoluteUri)))
        {
            // A file has no status code, so a missing one counts as a network error, not an HTTP
            // error.
            Assert.Equal(WebRequestResult.NetworkError, missing.Result);
            Assert.Null(missing.Data);
        }

        // Files can only be read: posting to one fails even though it exists.
        using var post = Run(WebRequest.Post(url, new WebForm()));
        Assert.Equal(WebRequestResult.NetworkError, post.Result);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("relative/path")]
    public void Locations_that_cannot_be_fetched_fail_without_throwing(string url)
    {
        // Neither creating nor sending the request may throw; the bad address is reported through
        // the result, as a failed transfer would be.
        using var request = Run(WebRequest.Get(url));
        Assert.Equal(WebRequestResult.NetworkError, request.Result);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void A_released_request_refuses_every_read_and_stops_its_transfer()
    {
        Server.SetFault("/payload", new Fault { StallAfterBytes = 1000 });
        // Has no using, because disposing in the middle of the transfer is what is tested.
        var request = WebRequest.Get(Url("/payload"));
        var completed = false;
        request.Send().Completed += _ => completed = true;
        RealFrames.Until(Host, () => request.DownloadedBytes == 1000);
        request.Dispose();

        Assert.Throws<ObjectDisposedException>(() => request.DownloadedBytes);
        Assert.Throws<ObjectDisposedException>(() => request.IsDone);
        Assert.Throws<ObjectDisposedException>(() => request.Data);
        Assert.Throws<ObjectDisposedException>(() => request.DownloadProgress);
        // The stalled answer would not end by itself soon, so reaching zero shows that disposing
        // cut the connection.
        RealFrames.Wait(() => Server.InFlight == 0);
        // Gives a wrongly pending completion three frames in which to fire.
        Host.Step(3);
        Assert.False(completed);
        // Disposing a second time must be harmless.
        request.Dispose();
    }

    [Fact]
    public void A_request_is_sent_once()
    {
        using var request = WebRequest.Get(Url("/small"));
        request.Send();
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    [Fact]
    public void Without_a_running_host_a_request_ends_by_itself()
    {
        // After this no frame will come, so the end must show without one, contrary to the rule
        // while a host runs.
        Host.Quit();
        using var request = WebRequest.Get(Url("/small"));
        request.Send();
        RealFrames.Wait(() => request.IsDone);
        Assert.Equal("hello", request.Text);
    }

    private static int UnusedPort()
    {
        // Port 0 lets the system pick a free port. The listener is closed on return, so connecting
        // to that number finds nobody listening.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
