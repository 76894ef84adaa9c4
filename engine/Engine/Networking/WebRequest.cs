using Engine.Assets;
using Engine.Hosting;

namespace Engine.Networking;

/// <summary>
/// One web request: a GET into memory, a GET into a file, a GET of a texture or an asset bundle, a POST of a form,
/// or a HEAD, to an "http://", "https://" or "file://" location. Make it, optionally set <see cref="Timeout"/>, <see cref="Send"/> it, and read the results once
/// <see cref="IsDone"/>; then <see cref="Dispose"/> it.
/// <para>
/// The transfer runs off the main thread. Its progress (<see cref="DownloadedBytes"/>,
/// <see cref="DownloadProgress"/>) can be read at any time and moves with every block of bytes that arrives, also
/// when the server sends no length. The end (done, result, status, bytes) becomes visible all at once at the start
/// of a frame of the host, so a frame never sees a request half finished; without a running host it becomes
/// visible as soon as the transfer ends.
/// </para>
/// <para>
/// Nothing here throws for a failed transfer: a bad location, a refused connection, a time-out, a broken body, an
/// abort, or any other exception on the transfer's thread (running out of memory included) end the request with
/// <see cref="WebRequestResult.NetworkError"/> and a text in <see cref="Error"/>, so every sent request finishes. No
/// buffer is ever sized from a length the answer announces: memory bodies grow with the bytes that really came.
/// After <see cref="Dispose"/> every member throws <see cref="ObjectDisposedException"/>, so code that reads a
/// released request is caught at once.
/// </para>
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Text of <see cref="Error"/> when <see cref="Abort"/> ended the request.</summary>
    public const string AbortedError = "Request aborted";

    /// <summary>Text of <see cref="Error"/> when the time-out passed.</summary>
    public const string TimeoutError = "Request timeout";

    private readonly WebRequestKind _kind;
    private readonly WebForm? _form;
    private long _resumeFrom;
    private long _maxFileLength = -1;
    private readonly object _sendGate = new();
    private WebRequestOperation? _operation;
    private CancellationTokenSource? _cancel;
    private volatile bool _disposed;
    private volatile bool _done;
    private volatile bool _aborted;
    private long _downloaded;
    private long _contentLength = -1;
    private int _progressBits;
    private int _timeout;
    private WebOutcome? _outcome;
    private string? _text;

    private WebRequest(string url, WebRequestKind kind, WebForm? form, string? filePath = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(url);
        Url = url;
        _kind = kind;
        _form = form;
        FilePath = filePath;
    }

    /// <summary>
    /// A GET whose body is written to <paramref name="filePath"/> as it arrives, through one bounded buffer, and hashed
    /// (SHA-256) on the way; nothing of the body is kept in memory. The file is created or replaced, or, with
    /// <see cref="ResumeFrom"/>, continued. An answer with an error status leaves the file as it was.
    /// </summary>
    public static WebRequest GetFile(string url, string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        return new WebRequest(url, WebRequestKind.File, null, filePath);
    }

    /// <summary>A GET whose answer is kept in memory (<see cref="Data"/>, <see cref="Text"/>).</summary>
    public static WebRequest Get(string url) => new(url, WebRequestKind.Get, null);

    /// <summary>A POST of <paramref name="form"/>, URL-encoded; the answer is kept in memory.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(url, WebRequestKind.Post, form);
    }

    /// <summary>A HEAD: only the status and the headers (with the content length) of the answer.</summary>
    public static WebRequest Head(string url) => new(url, WebRequestKind.Head, null);

    /// <summary>A GET of a PNG or JPEG image, decoded off the main thread into <see cref="Texture"/>.</summary>
    public static WebRequest GetTexture(string url) => new(url, WebRequestKind.Texture, null);

    /// <summary>A GET of an asset bundle, opened on the main thread when the request ends (<see cref="Bundle"/>).</summary>
    public static WebRequest GetBundle(string url) => new(url, WebRequestKind.Bundle, null);

    public string Url { get; }

    /// <summary>The file a <see cref="GetFile"/> request writes; none for the other kinds.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// For <see cref="GetFile"/>: keep the first this many bytes of the file and ask the server (an HTTP range) for
    /// the rest. The kept bytes are read back and hashed first. A server that answers with the whole body (200)
    /// starts the file again; one whose partial answer does not begin at this byte ends the request with
    /// <see cref="WebRequestResult.DataError"/>. 0 (the default) starts from the first byte. Set before sending.
    /// </summary>
    public long ResumeFrom
    {
        get
        {
            ThrowIfDisposed();
            return _resumeFrom;
        }
        set
        {
            ThrowIfDisposed();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent();
            _resumeFrom = value;
        }
    }

    /// <summary>
    /// For <see cref="GetFile"/>: the most bytes the file may come to; an answer that announces or sends more ends
    /// with <see cref="WebRequestResult.DataError"/>, so a server cannot fill the disk. -1 (the default) means no
    /// limit. Set before sending.
    /// </summary>
    public long MaxFileLength
    {
        get
        {
            ThrowIfDisposed();
            return _maxFileLength;
        }
        set
        {
            ThrowIfDisposed();
            ArgumentOutOfRangeException.ThrowIfLessThan(value, -1);
            ThrowIfSent();
            _maxFileLength = value;
        }
    }

    /// <summary>For <see cref="GetFile"/>, once done: the bytes the file holds (a kept part included).</summary>
    public long FileLength => Outcome?.FileLength ?? 0;

    /// <summary>For <see cref="GetFile"/>, once done with success: the SHA-256 of the whole file; none otherwise.</summary>
    public byte[]? FileSha256 => Outcome?.Sha256;

    /// <summary>For <see cref="GetFile"/>, once done: the server sent only the rest of the file.</summary>
    public bool IsResumed => Outcome?.Resumed ?? false;

    public string Method => _kind switch
    {
        WebRequestKind.Post => "POST",
        WebRequestKind.Head => "HEAD",
        _ => "GET",
    };

    /// <summary>Seconds the whole request may take, counted from <see cref="Send"/>; 0 (the default) means no limit. Set before sending.</summary>
    public int Timeout
    {
        get
        {
            ThrowIfDisposed();
            return _timeout;
        }
        set
        {
            ThrowIfDisposed();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent();
            _timeout = value;
        }
    }

    public bool IsSent
    {
        get
        {
            ThrowIfDisposed();
            return _operation is not null;
        }
    }

    public bool IsDone
    {
        get
        {
            ThrowIfDisposed();
            return _done;
        }
    }

    public WebRequestResult Result => Outcome?.Result ?? WebRequestResult.InProgress;

    /// <summary>What went wrong, for people; none while running and after a success.</summary>
    public string? Error => Outcome?.Error;

    /// <summary>The HTTP status of the answer (200 for a file read); 0 while running or when no answer came.</summary>
    public long ResponseCode => Outcome?.ResponseCode ?? 0;

    /// <summary>The bytes of the answer's body once done (also for an HTTP error status); none for a HEAD, a download into a file, and when no answer came.</summary>
    public byte[]? Data => Outcome?.Data;

    /// <summary><see cref="Data"/> as UTF-8 text (a leading byte-order mark dropped); none when there is no body.</summary>
    public string? Text
    {
        get
        {
            var data = Data;
            if (data is null)
                return null;
            return _text ??= DecodeText(data);
        }
    }

    /// <summary>The image of a texture request once done with success; none otherwise.</summary>
    public Texture? Texture => Outcome?.Asset as Texture;

    /// <summary>The opened bundle of a bundle request once done with success; none otherwise. The caller unloads it.</summary>
    public AssetBundle? Bundle => Outcome?.Asset as AssetBundle;

    /// <summary>True once the whole body arrived (for a HEAD: once the headers arrived).</summary>
    public bool IsDownloadComplete => Outcome?.DownloadComplete ?? false;

    /// <summary>
    /// Body bytes received so far; read at any time from any thread. For a resumed <see cref="GetFile"/> it counts
    /// the kept bytes too, as they are read back, so it follows the file's length.
    /// </summary>
    public long DownloadedBytes
    {
        get
        {
            ThrowIfDisposed();
            return Interlocked.Read(ref _downloaded);
        }
    }

    /// <summary>The body length the answer announced; -1 while unknown or when none was sent.</summary>
    public long ContentLength
    {
        get
        {
            ThrowIfDisposed();
            return Interlocked.Read(ref _contentLength);
        }
    }

    /// <summary>
    /// 0 to 1; 1 only once done with success. It rises with every block of bytes that arrives: by the fraction of
    /// the announced length, or, without a length, along a curve that approaches 1 and never reaches it. Either
    /// way two reads on both sides of an arriving block never give the same value, so a watch for stalls can
    /// rely on it.
    /// </summary>
    public float DownloadProgress
    {
        get
        {
            ThrowIfDisposed();
            return BitConverter.Int32BitsToSingle(Volatile.Read(ref _progressBits));
        }
    }

    /// <summary>A header of the answer by name (any case); none when absent or while running.</summary>
    public string? GetResponseHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var headers = Outcome?.Headers;
        return headers is not null && headers.TryGetValue(name, out var value) ? value : null;
    }

    /// <summary>Starts the request. Once only. The operation tells when it is done.</summary>
    public WebRequestOperation Send()
    {
        var operation = BeginSend();
        if (Environment.CurrentManagedThreadId == Application.MainThreadId)
            MainThreadQueue.EnsureAttached();
        var timeout = _timeout > 0 ? TimeSpan.FromSeconds(_timeout) : System.Threading.Timeout.InfiniteTimeSpan;
        _ = Task.Run(async () =>
        {
            WebOutcome outcome;
            try
            {
                outcome = await ExecuteAsync(timeout).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Whatever went wrong on this thread, the request ends: a caller waiting on it must never hang.
                outcome = Failure(DescribeAny(e));
            }

            if (!MainThreadQueue.Post(() => Apply(outcome)))
                Apply(outcome);
        });
        return operation;
    }

    /// <summary>
    /// Runs the request on the calling thread and returns when it is done, after at most
    /// <paramref name="timeoutMilliseconds"/> (the request then ends with the time-out error). Blocks the caller,
    /// so only for short checks.
    /// </summary>
    public void SendAndWait(int timeoutMilliseconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(timeoutMilliseconds);
        BeginSend();
        var outcome = ExecuteAsync(TimeSpan.FromMilliseconds(timeoutMilliseconds)).GetAwaiter().GetResult();
        Apply(outcome);
    }

    /// <summary>Ends a running request with <see cref="AbortedError"/>; does nothing before the send or once done.</summary>
    public void Abort()
    {
        ThrowIfDisposed();
        if (_done || _operation is null)
            return;
        _aborted = true;
        CancelTransfer();
    }

    /// <summary>Releases the request: a running transfer is stopped and its bytes are dropped.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _aborted = true;
        CancelTransfer();
        _text = null;
    }

    private WebOutcome? Outcome
    {
        get
        {
            ThrowIfDisposed();
            return _done ? _outcome : null;
        }
    }

    private WebRequestOperation BeginSend()
    {
        ThrowIfDisposed();
        lock (_sendGate)
        {
            if (_operation is not null)
                throw new InvalidOperationException("A web request is sent only once.");
            _cancel = new CancellationTokenSource();
            _operation = new WebRequestOperation(this);
            return _operation;
        }
    }

    private void CancelTransfer()
    {
        CancellationTokenSource? cancel;
        lock (_sendGate)
            cancel = _cancel;
        try
        {
            cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The transfer ended and released its token in the meantime; there is nothing left to stop.
        }
    }

    private async Task<WebOutcome> ExecuteAsync(TimeSpan timeout)
    {
        CancellationTokenSource cancel;
        lock (_sendGate)
            cancel = _cancel!;
        try
        {
            if (timeout != System.Threading.Timeout.InfiniteTimeSpan)
                cancel.CancelAfter(timeout);
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
                return Failure("Malformed URL: " + Url);
            if (uri.IsFile)
                return DecodeTexture(await WebTransport.ReadFileAsync(this, uri, _kind, cancel.Token).ConfigureAwait(false));
            if (_kind == WebRequestKind.File)
                return await WebTransport.DownloadToFileAsync(this, uri, cancel.Token).ConfigureAwait(false);
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                return Failure("Unsupported protocol: " + uri.Scheme);
            var outcome = await WebTransport.SendHttpAsync(this, uri, _kind, _form, cancel.Token).ConfigureAwait(false);
            return DecodeTexture(outcome);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return Failure(_aborted ? AbortedError : TimeoutError);
        }
        catch (Exception e)
        {
            // Not only the expected network and file errors: anything raised by a transfer (an out-of-memory error
            // under a heap limit, an argument error of a handler) ends this request and nothing else.
            return Failure(DescribeAny(e));
        }
        finally
        {
            lock (_sendGate)
            {
                _cancel = null;
                cancel.Dispose();
            }
        }
    }

    private static WebOutcome Failure(string error) => new(WebRequestResult.NetworkError, error, 0, null, false, null);

    /// <summary>Decoding an image takes long enough that it must not run on the main thread.</summary>
    private WebOutcome DecodeTexture(WebOutcome outcome)
    {
        if (_kind != WebRequestKind.Texture || outcome.Result != WebRequestResult.Success || outcome.Data is null)
            return outcome;
        try
        {
            return outcome with { Asset = Texture.Decode(Path.GetFileNameWithoutExtension(new Uri(Url).AbsolutePath), outcome.Data) };
        }
        catch (InvalidDataException e)
        {
            return outcome with { Result = WebRequestResult.DataError, Error = "The answer is not an image: " + e.Message };
        }
    }

    /// <summary>Bundles are opened on the main thread: the table of open bundles belongs to it.</summary>
    private WebOutcome OpenBundle(WebOutcome outcome)
    {
        if (_kind != WebRequestKind.Bundle || outcome.Result != WebRequestResult.Success || outcome.Data is null)
            return outcome;
        var bundle = AssetBundle.LoadFromMemory(outcome.Data, Url);
        return bundle is null
            ? outcome with { Result = WebRequestResult.DataError, Error = "The answer is not an asset bundle that can be opened" }
            : outcome with { Asset = bundle };
    }

    private static string DescribeAny(Exception e) => e switch
    {
        OutOfMemoryException => "Out of memory while receiving the answer",
        HttpRequestException or IOException or UnauthorizedAccessException => DescribeFailure(e),
        _ => e.GetType().Name + ": " + DescribeFailure(e),
    };

    private static string DescribeFailure(Exception e)
    {
        // The innermost message names the cause (connection refused, response ended early); the outer ones only say
        // that the request failed.
        var message = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            message = inner.Message;
        return message;
    }

    private void Apply(WebOutcome outcome)
    {
        if (_disposed)
            return;
        try
        {
            outcome = OpenBundle(outcome);
        }
        catch (Exception e)
        {
            outcome = outcome with { Result = WebRequestResult.DataError, Error = "The answer is not an asset bundle that can be opened: " + e.Message };
        }

        _outcome = outcome;
        if (outcome.Result == WebRequestResult.Success)
            Volatile.Write(ref _progressBits, BitConverter.SingleToInt32Bits(1f));
        _done = true;
        _operation!.RaiseCompleted();
    }

    private static string DecodeText(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith("\uFEFF"u8))
            span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    internal void ReportLength(long length) => Interlocked.Exchange(ref _contentLength, length);

    internal long ResumeOffset => _resumeFrom;

    internal long FileLimit => _maxFileLength;

    /// <summary>The kept bytes of a resumed file were given up: the count starts again (the progress still only rises).</summary>
    internal void ReportRestart() => Interlocked.Exchange(ref _downloaded, 0);

    /// <summary>Counts arrived bytes and moves the progress. Only the one thread that reads the body calls it.</summary>
    internal void ReportBytes(int count)
    {
        var downloaded = Interlocked.Add(ref _downloaded, count);
        var length = Interlocked.Read(ref _contentLength);
        var target = length > 0
            ? (float)((double)downloaded / length)
            : (float)(1.0 - 1.0 / (1.0 + downloaded / 65536.0));
        var previous = BitConverter.Int32BitsToSingle(Volatile.Read(ref _progressBits));
        // Rounding to float can swallow a small block late in a long body; stepping at least one float up keeps
        // every arrival visible. 1 itself is kept for the end.
        var next = MathF.Max(target, MathF.BitIncrement(previous));
        if (next >= 1f)
            next = MathF.BitDecrement(1f);
        Volatile.Write(ref _progressBits, BitConverter.SingleToInt32Bits(next));
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private void ThrowIfSent()
    {
        if (_operation is not null)
            throw new InvalidOperationException("A request's settings cannot change once it was sent.");
    }
}
