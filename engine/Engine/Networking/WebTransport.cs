using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Engine.Networking;

/// <summary>
/// Moves the bytes of the web requests: one shared HTTP client for "http" and "https" (the platform's own
/// certificate validation, connections reused), and plain file reads for "file" locations.
/// <para>
/// Memory bodies grow with the bytes that arrive; the length an answer announces never sizes a buffer. Bodies for
/// a file go through one pooled buffer of two blocks of <see cref="BlockSize"/> bytes: one is hashed and written
/// while the next arrives in the other, so a download of any size needs the same 128 KiB, and every download
/// writes on its own transfer thread.
/// </para>
/// </summary>
internal static class WebTransport
{
    internal const int BlockSize = 64 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
    })
    {
        // Each request carries its own time-out (or none); the client must not add one of its own.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    internal static async Task<WebOutcome> SendHttpAsync(WebRequest request, Uri uri, WebRequestKind kind, WebForm? form, CancellationToken token)
    {
        var method = kind switch
        {
            WebRequestKind.Post => HttpMethod.Post,
            WebRequestKind.Head => HttpMethod.Head,
            _ => HttpMethod.Get,
        };
        using var message = new HttpRequestMessage(method, uri);
        if (form is not null)
            message.Content = new FormUrlEncodedContent(form.Fields);
        using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var status = (int)response.StatusCode;
        var headers = CollectHeaders(response);
        var length = response.Content.Headers.ContentLength ?? -1;
        request.ReportLength(length);
        var result = status >= 400 ? WebRequestResult.HttpError : WebRequestResult.Success;
        var error = status >= 400
            ? $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {response.ReasonPhrase}".TrimEnd()
            : null;
        if (kind == WebRequestKind.Head)
            return new WebOutcome(result, error, status, null, true, headers);

        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var data = await ReadBodyAsync(request, body, length, token).ConfigureAwait(false);
        if (data is null)
            return new WebOutcome(WebRequestResult.DataError, "The answer is too large to keep in memory", status, null, false, headers);
        return new WebOutcome(result, error, status, data, true, headers);
    }

    internal static async Task<WebOutcome> ReadFileAsync(WebRequest request, Uri uri, WebRequestKind kind, CancellationToken token)
    {
        var path = uri.LocalPath;
        if (kind == WebRequestKind.Post)
            return new WebOutcome(WebRequestResult.NetworkError, "A form cannot be posted to a file location", 0, null, false, null);
        if (!File.Exists(path))
            return new WebOutcome(WebRequestResult.NetworkError, "Cannot open file: " + path, 0, null, false, null);
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, BlockSize, useAsync: true);
        var length = stream.Length;
        request.ReportLength(length);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        if (kind == WebRequestKind.Head)
            return new WebOutcome(WebRequestResult.Success, null, 200, null, true, headers);
        if (kind == WebRequestKind.File)
            return await CopyFileAsync(request, stream, length, headers, token).ConfigureAwait(false);
        var data = await ReadBodyAsync(request, stream, length, token).ConfigureAwait(false);
        if (data is null)
            return new WebOutcome(WebRequestResult.DataError, "The file is too large to keep in memory", 200, null, false, headers);
        return new WebOutcome(WebRequestResult.Success, null, 200, data, true, headers);
    }

    /// <summary>
    /// Reads the whole body, reporting every block as it arrives. The buffer starts at one block and doubles as bytes
    /// come, never beyond the announced length (a server announcing gigabytes and sending ten bytes costs one block).
    /// None when the body cannot fit into one array.
    /// </summary>
    private static async Task<byte[]?> ReadBodyAsync(WebRequest request, Stream body, long length, CancellationToken token)
    {
        if (length > Array.MaxLength)
            return null;
        var buffer = new byte[length >= 0 ? (int)Math.Min(length, BlockSize) : BlockSize];
        var filled = 0;
        while (length < 0 || filled < length)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length == Array.MaxLength)
                    return null;
                var grown = Math.Min((long)buffer.Length * 2, length >= 0 ? length : Array.MaxLength);
                Array.Resize(ref buffer, (int)Math.Min(grown, Array.MaxLength));
            }

            var want = Math.Min(BlockSize, buffer.Length - filled);
            var read = await body.ReadAsync(buffer.AsMemory(filled, want), token).ConfigureAwait(false);
            if (read == 0)
                break;
            filled += read;
            request.ReportBytes(read);
        }

        // A server that sends more than it announced is not read further.
        if (length >= 0 && filled < length)
            throw new IOException($"The answer ended after {filled} of {length} bytes.");
        if (filled != buffer.Length)
            Array.Resize(ref buffer, filled);
        return buffer;
    }

    /// <summary>
    /// A GET into the request's file. With a resume offset the kept bytes are hashed first and the rest is asked for
    /// with a range; a whole answer (200) starts the file again, a partial one must begin right after the kept bytes.
    /// What arrived stays in the file when the transfer breaks, so a later request can resume it.
    /// </summary>
    internal static async Task<WebOutcome> DownloadToFileAsync(WebRequest request, Uri uri, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(2 * BlockSize);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        try
        {
            await using var file = OpenTarget(request.FilePath!);
            var offset = Math.Min(request.ResumeOffset, file.Length);
            if (offset > 0)
                await HashKeptAsync(request, file, offset, hash, buffer, token).ConfigureAwait(false);

            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            if (offset > 0)
                message.Headers.Range = new RangeHeaderValue(offset, null);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var headers = CollectHeaders(response);
            if (status >= 400)
            {
                // The error page is not the file: the file stays as it was.
                var error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {response.ReasonPhrase}".TrimEnd();
                return new WebOutcome(WebRequestResult.HttpError, error, status, null, false, headers) { FileLength = offset };
            }

            var length = response.Content.Headers.ContentLength ?? -1;
            var resumed = false;
            if (status == 206)
            {
                if (!ContinuesAt(response.Content.Headers.ContentRange, offset, length))
                {
                    return new WebOutcome(WebRequestResult.DataError, "The partial answer does not continue the kept bytes of the file", status, null, false, headers)
                    {
                        FileLength = offset,
                    };
                }

                resumed = offset > 0;
            }
            else if (offset > 0)
            {
                // The server sends the whole file: the kept bytes go.
                hash.GetHashAndReset();
                request.ReportRestart();
                offset = 0;
            }

            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            return await ReceiveAsync(request, body, file, offset, length, hash, buffer, status, headers, token).ConfigureAwait(false) with { Resumed = resumed };
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task<WebOutcome> CopyFileAsync(WebRequest request, Stream source, long length, Dictionary<string, string> headers, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(2 * BlockSize);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        try
        {
            await using var file = OpenTarget(request.FilePath!);
            return await ReceiveAsync(request, source, file, 0, length, hash, buffer, 200, headers, token).ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static FileStream OpenTarget(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // No buffer of the stream's own: every block is written once, straight from the transfer's block.
        return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
    }

    /// <summary>Reads the kept bytes back into the hash; they count as progress, so a long read is no stall.</summary>
    private static async Task HashKeptAsync(WebRequest request, FileStream file, long offset, IncrementalHash hash, byte[] buffer, CancellationToken token)
    {
        file.Position = 0;
        var left = offset;
        while (left > 0)
        {
            var read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(BlockSize, left)), token).ConfigureAwait(false);
            if (read == 0)
                throw new IOException("The kept part of the file became shorter while it was read.");
            hash.AppendData(buffer, 0, read);
            left -= read;
            request.ReportBytes(read);
        }
    }

    /// <summary>A partial answer is the rest of the file: it begins at the first missing byte and runs to the end.</summary>
    private static bool ContinuesAt(ContentRangeHeaderValue? range, long offset, long length)
    {
        if (range is null || !string.Equals(range.Unit, "bytes", StringComparison.OrdinalIgnoreCase) || range.From != offset || range.To is not { } to)
            return false;
        if (length >= 0 && to - offset + 1 != length)
            return false;
        return !range.HasLength || range.Length == to + 1;
    }

    private static async Task<WebOutcome> ReceiveAsync(
        WebRequest request, Stream body, FileStream file, long offset, long length, IncrementalHash hash, byte[] buffer, int status,
        IReadOnlyDictionary<string, string> headers, CancellationToken token)
    {
        var total = length >= 0 ? offset + length : -1;
        request.ReportLength(total);
        var limit = request.FileLimit;
        if (limit >= 0 && total > limit)
        {
            return new WebOutcome(WebRequestResult.DataError, string.Create(CultureInfo.InvariantCulture, $"The answer announces {total} bytes, more than the {limit} expected"), status, null, false, headers)
            {
                FileLength = offset,
            };
        }

        // Only now is the file changed: what lies past the kept bytes goes.
        file.SetLength(offset);
        file.Position = offset;
        // Two halves of the block: the next read from the network runs while the last one is hashed and written.
        var written = offset;
        var half = 0;
        var read = await body.ReadAsync(buffer.AsMemory(0, BlockSize), token).ConfigureAwait(false);
        while (read > 0)
        {
            if (limit >= 0 && written + read > limit)
            {
                return new WebOutcome(WebRequestResult.DataError, string.Create(CultureInfo.InvariantCulture, $"The answer runs past the {limit} bytes expected"), status, null, false, headers)
                {
                    FileLength = written,
                };
            }

            var next = 1 - half;
            var pending = body.ReadAsync(buffer.AsMemory(next * BlockSize, BlockSize), token);
            try
            {
                hash.AppendData(buffer, half * BlockSize, read);
                file.Write(buffer, half * BlockSize, read);
            }
            catch
            {
                // The read under way still owns the other half; it ends before the block goes back to the pool.
                try
                {
                    await pending.ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or OperationCanceledException or HttpRequestException or ObjectDisposedException)
                {
                    // The write's error is the one that counts.
                }

                throw;
            }

            written += read;
            request.ReportBytes(read);
            read = await pending.ConfigureAwait(false);
            half = next;
        }

        if (total >= 0 && written < total)
            throw new IOException(string.Create(CultureInfo.InvariantCulture, $"The answer ended after {written - offset} of {length} bytes."));
        return new WebOutcome(WebRequestResult.Success, null, status, null, true, headers)
        {
            FileLength = written,
            Sha256 = hash.GetHashAndReset(),
        };
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in response.Headers)
            headers[header.Key] = string.Join(", ", header.Value);
        foreach (var header in response.Content.Headers)
            headers[header.Key] = string.Join(", ", header.Value);
        return headers;
    }
}
