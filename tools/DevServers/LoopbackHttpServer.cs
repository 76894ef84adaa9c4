using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tessel.DevServers;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for tests and the demo. It answers through a handler, applies the
/// faults set per path, and keeps count of what it was asked.
/// <para>
/// Bounds: it listens on the loopback address only (an ephemeral port unless one is given), stops by itself
/// after <see cref="Lifetime"/>, answers at most <see cref="MaxConnections"/> connections at once (more get 503),
/// reads request heads of at most 16 KiB and bodies of at most 1 MiB, closes a connection that stays silent for
/// 10 seconds, and serves at most 10,000 requests per connection.
/// </para>
/// </summary>
public sealed class LoopbackHttpServer : IAsyncDisposable, IDisposable
{
    public const int MaxConnections = 64;
    private const int MaxHeadBytes = 16 * 1024;
    private const int MaxBodyBytes = 1024 * 1024;
    private const int MaxRequestsPerConnection = 10_000;
    private const int BlockSize = 64 * 1024;
    private static readonly TimeSpan IdleLimit = TimeSpan.FromSeconds(10);

    private readonly Func<DevRequest, DevResponse> _handler;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly object _gate = new();
    private readonly Dictionary<string, Fault> _faults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _hits = new(StringComparer.Ordinal);
    private readonly List<string> _firstRequests = new();
    private readonly List<RequestRecord> _log = new();
    private readonly List<Task> _connections = new();
    private readonly Task _acceptLoop;
    private int _openConnections;
    private int _inFlight;
    private int _maxInFlight;

    /// <param name="handler">Answers every request; it runs on the server's threads, several at once.</param>
    /// <param name="port">0 (the default) for an ephemeral port.</param>
    /// <param name="lifetime">How long the server runs before it stops by itself.</param>
    public LoopbackHttpServer(Func<DevRequest, DevResponse> handler, int port = 0, TimeSpan? lifetime = null)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        _handler = handler;
        Lifetime = lifetime ?? TimeSpan.FromMinutes(2);
        if (Lifetime <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(lifetime), lifetime, "A server runs for some time.");
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start(MaxConnections);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _stop.CancelAfter(Lifetime);
        _acceptLoop = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port", without a slash at the end.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public TimeSpan Lifetime { get; }

    /// <summary>True until the server stopped (by <see cref="Stop"/> or because its lifetime ran out).</summary>
    public bool IsRunning => !_stop.IsCancellationRequested;

    /// <summary>The most requests that were being answered at the same moment.</summary>
    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// Sets the faults for a path (the request target without its query); a path ending in "*" covers every path
    /// that starts with the text before it. The exact path wins over a prefix; none takes the faults away.
    /// </summary>
    public void SetFault(string path, Fault? fault)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        lock (_gate)
        {
            if (fault is null)
                _faults.Remove(path);
            else
                _faults[path] = fault;
        }
    }

    public void ClearFaults()
    {
        lock (_gate)
            _faults.Clear();
    }

    /// <summary>How many requests arrived for the path so far.</summary>
    public int Hits(string path)
    {
        lock (_gate)
            return _hits.GetValueOrDefault(path);
    }

    /// <summary>Every path in the order of its first request.</summary>
    public IReadOnlyList<string> FirstRequestOrder
    {
        get
        {
            lock (_gate)
                return _firstRequests.ToArray();
        }
    }

    public IReadOnlyList<RequestRecord> RequestLog
    {
        get
        {
            lock (_gate)
                return _log.ToArray();
        }
    }

    /// <summary>Forgets the counts, the order and the log (not the faults).</summary>
    public void ResetCounts()
    {
        lock (_gate)
        {
            _hits.Clear();
            _firstRequests.Clear();
            _log.Clear();
            Interlocked.Exchange(ref _maxInFlight, Volatile.Read(ref _inFlight));
        }
    }

    /// <summary>Stops listening and drops every open connection.</summary>
    public void Stop()
    {
        try
        {
            _stop.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        Stop();
        Task[] connections;
        lock (_gate)
            connections = _connections.ToArray();
        try
        {
            await Task.WhenAll(connections.Append(_acceptLoop)).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // A connection that does not end within the grace time is left to the process's end.
        }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private async Task AcceptLoopAsync()
    {
        var token = _stop.Token;
        using var registration = token.Register(() => _listener.Stop());
        while (!token.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or InvalidOperationException)
            {
                break;
            }

            var task = Task.Run(() => ServeConnectionAsync(client, token));
            lock (_gate)
            {
                _connections.RemoveAll(static t => t.IsCompleted);
                _connections.Add(task);
            }
        }
    }

    private async Task ServeConnectionAsync(TcpClient client, CancellationToken token)
    {
        using var owned = client;
        client.NoDelay = true;
        var open = Interlocked.Increment(ref _openConnections);
        try
        {
            // The stream first: a stop that came before this connection was served runs the abort at once inside
            // Register, and a closed socket has no stream to give (an error nothing here should see).
            var stream = client.GetStream();
            using var kill = token.Register(() => Abort(client));
            if (open > MaxConnections)
            {
                await WriteSimpleAsync(stream, DevResponse.ErrorPage(503), keepAlive: false, token).ConfigureAwait(false);
                return;
            }

            var reader = new HeadReader(stream);
            for (var served = 0; served < MaxRequestsPerConnection && !token.IsCancellationRequested; served++)
            {
                var request = await ReadRequestAsync(reader, stream, token).ConfigureAwait(false);
                if (request is null)
                    return;
                if (request.Value.Error is { } error)
                {
                    await WriteSimpleAsync(stream, error, keepAlive: false, token).ConfigureAwait(false);
                    return;
                }

                var keepAlive = await AnswerAsync(client, stream, request.Value.Request!, token).ConfigureAwait(false);
                if (!keepAlive)
                    return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the server stops: nothing more to say on this connection.
        }
        finally
        {
            Interlocked.Decrement(ref _openConnections);
        }
    }

    private static void Abort(TcpClient client)
    {
        try
        {
            client.Client.LingerState = new LingerOption(true, 0);
            client.Client.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task<(DevRequest? Request, DevResponse? Error)?> ReadRequestAsync(HeadReader reader, NetworkStream stream, CancellationToken token)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
        idle.CancelAfter(IdleLimit);
        string? head;
        try
        {
            head = await reader.ReadHeadAsync(MaxHeadBytes, idle.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return null;
        }
        catch (InvalidDataException)
        {
            return (null, DevResponse.ErrorPage(431));
        }

        if (head is null)
            return null;
        var lines = head.Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
            return (null, DevResponse.ErrorPage(400));
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 1; i < lines.Length; i++)
        {
            var colon = lines[i].IndexOf(':');
            if (colon <= 0)
                return (null, DevResponse.ErrorPage(400));
            headers[lines[i][..colon].Trim()] = lines[i][(colon + 1)..].Trim();
        }

        if (parts[2] == "HTTP/1.0" && !headers.ContainsKey("Connection"))
            headers["Connection"] = "close";
        if (headers.ContainsKey("Transfer-Encoding"))
            return (null, DevResponse.ErrorPage(501));
        var length = 0L;
        if (headers.TryGetValue("Content-Length", out var lengthText)
            && (!long.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out length)))
            return (null, DevResponse.ErrorPage(400));
        if (length > MaxBodyBytes)
            return (null, DevResponse.ErrorPage(413));
        var body = await reader.ReadBodyAsync((int)length, token).ConfigureAwait(false);
        if (body is null)
            return null;
        return (new DevRequest(parts[0], parts[1], headers, body), null);
    }

    /// <summary>Answers one request with its faults; true when the connection can take another request.</summary>
    private async Task<bool> AnswerAsync(TcpClient client, NetworkStream stream, DevRequest request, CancellationToken token)
    {
        var inFlight = Interlocked.Increment(ref _inFlight);
        for (var seen = Volatile.Read(ref _maxInFlight); inFlight > seen; seen = Volatile.Read(ref _maxInFlight))
        {
            if (Interlocked.CompareExchange(ref _maxInFlight, inFlight, seen) == seen)
                break;
        }

        try
        {
            var path = request.Path;
            Fault? fault;
            int attempt;
            lock (_gate)
            {
                attempt = _hits.GetValueOrDefault(path) + 1;
                _hits[path] = attempt;
                if (attempt == 1)
                    _firstRequests.Add(path);
                fault = FindFault(path);
            }

            DevResponse response;
            try
            {
                response = _handler(request);
            }
            catch (Exception e)
            {
                response = DevResponse.Text(500, "handler failed: " + e.Message);
            }

            var status = response.Status;
            var body = new Body(response);
            var contentType = response.ContentType;
            string? contentRange = null;
            if (status == 200 && request.Method == "GET" && request.Headers.TryGetValue("Range", out var rangeText) && fault?.NoRange != true)
                (status, body, contentRange) = ApplyRange(rangeText, body, fault?.MisplacedRange == true);
            if (fault is not null)
            {
                if (attempt <= fault.FailFirst)
                {
                    (status, body, contentType) = FromPage(fault.FailStatus);
                    contentRange = null;
                }
                else if (fault.Status is { } forced)
                {
                    (status, body, contentType) = FromPage(forced);
                    contentRange = null;
                }
                else if (fault.NonJson)
                {
                    status = 200;
                    body = new Body("<html><body>this is not the answer you asked for</body></html>"u8.ToArray());
                    contentType = "text/html; charset=utf-8";
                    contentRange = null;
                }

                if (fault.Corrupt && body.Count > 0)
                {
                    var bytes = body.ToArray();
                    bytes[bytes.Length / 2] ^= 0x5A;
                    body = new Body(bytes);
                }
            }

            lock (_gate)
                _log.Add(new RequestRecord(request.Method, path, status, _clock.Elapsed));

            var keepAlive = !string.Equals(request.Headers.GetValueOrDefault("Connection"), "close", StringComparison.OrdinalIgnoreCase);
            return await WriteAsync(client, stream, request.Method == "HEAD", status, body, contentType, contentRange, fault, keepAlive, token).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private static (int, Body, string) FromPage(int status)
    {
        var page = DevResponse.ErrorPage(status);
        return (page.Status, new Body(page.Body), page.ContentType);
    }

    /// <summary>
    /// Answers "bytes=N-" and "bytes=N-M" with the part asked for (206), and a start past the end with 416. Any
    /// other form of the header is ignored and the whole body goes out, as the protocol allows.
    /// </summary>
    private static (int Status, Body Body, string? ContentRange) ApplyRange(string rangeText, Body body, bool misplaced)
    {
        var total = body.Count;
        if (!rangeText.StartsWith("bytes=", StringComparison.Ordinal) || rangeText.Contains(','))
            return (200, body, null);
        var spec = rangeText["bytes=".Length..];
        var dash = spec.IndexOf('-');
        if (dash <= 0 || !long.TryParse(spec[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var start))
            return (200, body, null);
        var end = total - 1;
        if (dash < spec.Length - 1)
        {
            if (!long.TryParse(spec[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var last) || last < start)
                return (200, body, null);
            end = Math.Min(end, last);
        }

        if (start >= total)
            return (416, new Body([]), string.Create(CultureInfo.InvariantCulture, $"bytes */{total}"));
        if (misplaced)
            return (206, body, string.Create(CultureInfo.InvariantCulture, $"bytes 0-{total - 1}/{total}"));
        return (206, body.Slice(start, end - start + 1), string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{end}/{total}"));
    }

    private Fault? FindFault(string path)
    {
        if (_faults.TryGetValue(path, out var exact))
            return exact;
        Fault? best = null;
        var bestLength = -1;
        foreach (var (key, fault) in _faults)
        {
            if (key.EndsWith('*') && key.Length - 1 > bestLength && path.StartsWith(key.AsSpan(0, key.Length - 1), StringComparison.Ordinal))
            {
                best = fault;
                bestLength = key.Length - 1;
            }
        }

        return best;
    }

    private static async Task<bool> WriteAsync(TcpClient client, NetworkStream stream, bool head, int status, Body whole, string contentType, string? contentRange, Fault? fault, bool keepAlive, CancellationToken token)
    {
        var chunked = fault?.NoLength == true;
        var declared = fault?.DeclaredLength ?? whole.Count;
        if (fault?.DeclaredLength is not null || fault?.StallAfterBytes is not null || fault?.CloseAfterBytes is not null)
            keepAlive = false;
        if (fault is { Delay: var delay } && delay > TimeSpan.Zero)
            await Task.Delay(delay, token).ConfigureAwait(false);

        var headText = new StringBuilder()
            .Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {DevResponse.Reason(status)}\r\n")
            .Append(CultureInfo.InvariantCulture, $"Content-Type: {contentType}\r\n")
            .Append(contentRange is null ? string.Empty : "Content-Range: " + contentRange + "\r\n")
            .Append(fault?.NoRange == true ? string.Empty : "Accept-Ranges: bytes\r\n")
            .Append(chunked ? "Transfer-Encoding: chunked\r\n" : string.Create(CultureInfo.InvariantCulture, $"Content-Length: {declared}\r\n"))
            .Append(keepAlive ? "Connection: keep-alive\r\n" : "Connection: close\r\n")
            .Append("\r\n")
            .ToString();
        var headBytes = Encoding.ASCII.GetBytes(headText);
        if (head)
        {
            await stream.WriteAsync(headBytes, token).ConfigureAwait(false);
            return keepAlive;
        }

        var piece = fault?.TrickleBytes is > 0 ? fault.TrickleBytes.Value : BlockSize;
        var stallAt = fault?.StallAfterBytes ?? long.MaxValue;
        var closeAt = fault?.CloseAfterBytes ?? long.MaxValue;
        if (!chunked && fault is null)
        {
            // The common case without extra copies, so that a fast loop measures the client and not the server.
            await stream.WriteAsync(headBytes, token).ConfigureAwait(false);
            await whole.CopyToAsync(stream, token).ConfigureAwait(false);
            return keepAlive;
        }

        // Faults work on bytes in memory: the files they are set on in tests are small.
        var body = whole.ToArray();

        await stream.WriteAsync(headBytes, token).ConfigureAwait(false);
        long sent = 0;
        while (sent < body.Length)
        {
            if (sent >= stallAt)
            {
                await StallAsync(stream, fault!, token).ConfigureAwait(false);
                return false;
            }

            if (sent >= closeAt)
            {
                Abort(client);
                return false;
            }

            var count = (int)Math.Min(Math.Min(piece, body.Length - sent), Math.Min(stallAt, closeAt) - sent);
            if (chunked)
                await stream.WriteAsync(Encoding.ASCII.GetBytes(count.ToString("x", CultureInfo.InvariantCulture) + "\r\n"), token).ConfigureAwait(false);
            await stream.WriteAsync(body.AsMemory((int)sent, count), token).ConfigureAwait(false);
            if (chunked)
                await stream.WriteAsync("\r\n"u8.ToArray(), token).ConfigureAwait(false);
            sent += count;
            if (fault?.TrickleBytes is > 0 && sent < body.Length)
            {
                await stream.FlushAsync(token).ConfigureAwait(false);
                await Task.Delay(fault.TrickleInterval, token).ConfigureAwait(false);
            }
        }

        if (sent >= stallAt)
        {
            await StallAsync(stream, fault!, token).ConfigureAwait(false);
            return false;
        }

        if (chunked)
            await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), token).ConfigureAwait(false);
        return keepAlive;
    }

    /// <summary>Holds the connection silent until the stall time passes, the client hangs up or the server stops.</summary>
    private static async Task StallAsync(NetworkStream stream, Fault fault, CancellationToken token)
    {
        await stream.FlushAsync(token).ConfigureAwait(false);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
        var timer = Task.Delay(fault.StallFor ?? Timeout.InfiniteTimeSpan, stall.Token);
        // A client that gives up closes its end; the read then ends and so does the stall. The client sends nothing
        // else while it waits for this answer.
        var hangUp = stream.ReadAsync(new byte[1], stall.Token).AsTask();
        await Task.WhenAny(timer, hangUp).ConfigureAwait(false);
        await stall.CancelAsync().ConfigureAwait(false);
    }

    private static async Task WriteSimpleAsync(NetworkStream stream, DevResponse response, bool keepAlive, CancellationToken token)
    {
        var head = string.Create(CultureInfo.InvariantCulture,
            $"HTTP/1.1 {response.Status} {DevResponse.Reason(response.Status)}\r\nContent-Type: {response.ContentType}\r\nContent-Length: {response.Body.Length}\r\nConnection: {(keepAlive ? "keep-alive" : "close")}\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token).ConfigureAwait(false);
        await stream.WriteAsync(response.Body, token).ConfigureAwait(false);
    }
}
