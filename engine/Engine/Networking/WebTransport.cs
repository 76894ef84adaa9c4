using System.Net;

namespace Engine.Networking;

/// <summary>
/// Moves the bytes of the web requests: one shared HTTP client for "http" and "https" (the platform's own
/// certificate validation, connections reused), and plain file reads for "file" locations.
/// </summary>
internal static class WebTransport
{
    private const int BlockSize = 64 * 1024;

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
        var data = await ReadBodyAsync(request, stream, length, token).ConfigureAwait(false);
        if (data is null)
            return new WebOutcome(WebRequestResult.DataError, "The file is too large to keep in memory", 200, null, false, headers);
        return new WebOutcome(WebRequestResult.Success, null, 200, data, true, headers);
    }

    /// <summary>
    /// Reads the whole body, reporting every block as it arrives. With a known length the bytes go straight into
    /// an array of that size; without one the array grows. None when the body cannot fit into one array.
    /// </summary>
    private static async Task<byte[]?> ReadBodyAsync(WebRequest request, Stream body, long length, CancellationToken token)
    {
        if (length > Array.MaxLength)
            return null;
        var buffer = new byte[length >= 0 ? length : BlockSize];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (length >= 0)
                {
                    // The announced length is in; a server that sends more than it announced is not read further.
                    break;
                }

                if (buffer.Length == Array.MaxLength)
                    return null;
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, Array.MaxLength));
            }

            var want = Math.Min(BlockSize, buffer.Length - filled);
            var read = await body.ReadAsync(buffer.AsMemory(filled, want), token).ConfigureAwait(false);
            if (read == 0)
                break;
            filled += read;
            request.ReportBytes(read);
        }

        if (length >= 0 && filled < length)
            throw new IOException($"The answer ended after {filled} of {length} bytes.");
        if (filled != buffer.Length)
            Array.Resize(ref buffer, filled);
        return buffer;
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
