using System.Globalization;
using System.Text.Json;

namespace Tessel.DevServers;

/// <summary>
/// The loopback update server: the update check at "/Vusk/GetVersion/", the content folder under
/// <see cref="UpdateServerOptions.DownloadPath"/> (GET and HEAD), and "/echo", which answers a POST with the
/// posted body. Files answer range requests ("Range: bytes=N-") with 206 unless a fault of the path says
/// <see cref="Fault.NoRange"/>. Faults and counts are those of <see cref="Http"/>.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable, IDisposable
{
    public const string EchoPath = "/echo";

    private readonly UpdateServerOptions _options;
    private readonly string _root;

    public UpdateServer(UpdateServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrEmpty(options.SignKey, nameof(options.SignKey));
        if (!Directory.Exists(options.ContentRoot))
            throw new DirectoryNotFoundException("The content folder does not exist: " + options.ContentRoot);
        if (!options.DownloadPath.StartsWith('/') || options.DownloadPath.EndsWith('/') || options.DownloadPath.Length < 2)
            throw new ArgumentException("The download path is one or more segments after a leading slash, such as \"/dl\".", nameof(options));
        _options = options;
        _root = Path.GetFullPath(options.ContentRoot);
        Http = new LoopbackHttpServer(Answer, options.Port, options.Lifetime);
    }

    public LoopbackHttpServer Http { get; }

    public string BaseUrl => Http.BaseUrl;

    /// <summary>What the update check names as "downloadRoot".</summary>
    public string DownloadRoot => Http.BaseUrl + _options.DownloadPath;

    /// <summary>The path (as the server counts it) of a file under the download root.</summary>
    public string DownloadPathOf(string relative) => _options.DownloadPath + "/" + relative;

    /// <summary>The latest version the check reports.</summary>
    public uint Latest => _options.Latest ?? HighestRecord() ?? 0;

    public ValueTask DisposeAsync() => Http.DisposeAsync();

    public void Dispose() => Http.Dispose();

    /// <summary>
    /// For a server run as a program: blocks until the server stops by itself (its lifetime is over), the user
    /// presses Ctrl+C, or the process is asked to end.
    /// </summary>
    public void WaitUntilStopped()
    {
        // Not disposed: the exit handler may still set it while the process ends.
        var stopped = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stopped.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stopped.Set();
        while (Http.IsRunning && !stopped.Wait(200))
        {
        }
    }

    private DevResponse Answer(DevRequest request)
    {
        var path = request.Path;
        if (path.StartsWith(UpdateCheck.PathPrefix, StringComparison.Ordinal))
            return request.Method == "GET" ? AnswerCheck(request.Target) : DevResponse.ErrorPage(405);
        if (path == EchoPath)
            return request.Method == "POST" ? new DevResponse(200, request.Body, request.Headers.GetValueOrDefault("Content-Type", "application/octet-stream")) : DevResponse.ErrorPage(405);
        var prefix = _options.DownloadPath + "/";
        if (path.StartsWith(prefix, StringComparison.Ordinal))
        {
            if (request.Method is not ("GET" or "HEAD"))
                return DevResponse.ErrorPage(405);
            var relative = Uri.UnescapeDataString(path[prefix.Length..]);
            var file = ContentFolder.Resolve(_root, relative);
            if (file is null || !File.Exists(file))
                return DevResponse.NotFound();
            return DevResponse.FromFile(file);
        }

        return DevResponse.NotFound();
    }

    private DevResponse AnswerCheck(string target)
    {
        var values = UpdateCheck.Read(target, _options.SignKey, out var errcode);
        if (values is null)
            return DevResponse.Json(ErrorReply(errcode));
        var (clientId, _, version) = values.Value;
        if (_options.ClientId is { } served && served != clientId)
            return DevResponse.Json(ErrorReply(UpdateCheck.UnknownClientCode));
        if (_options.ErrCode is { } forced)
            return DevResponse.Json(ErrorReply(forced));

        var latest = Latest;
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("errcode", 0);
            writer.WriteString("exten", _options.Exten);
            writer.WriteNumber("patchFrom", _options.PatchFrom);
            writer.WriteString("downloadRoot", DownloadRoot);
            writer.WriteNumber("latest", latest);
            writer.WriteBoolean("force", _options.Force);
            writer.WriteString("currentName", NameOf(version));
            writer.WriteString("latestName", NameOf(latest));
            writer.WriteEndObject();
        }

        return new DevResponse(200, buffer.ToArray(), "application/json; charset=utf-8");
    }

    private static string ErrorReply(int errcode) =>
        string.Create(CultureInfo.InvariantCulture, $"{{\"errcode\":{errcode}}}");

    private string NameOf(uint version) =>
        _options.VersionNames.TryGetValue(version, out var name) ? name : version.ToString(CultureInfo.InvariantCulture);

    private uint? HighestRecord()
    {
        var folder = Path.Combine(_root, "Versions");
        if (!Directory.Exists(folder))
            return null;
        uint? highest = null;
        foreach (var file in Directory.EnumerateFiles(folder, "*.bson"))
        {
            if (uint.TryParse(Path.GetFileNameWithoutExtension(file), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && (highest is null || n > highest))
                highest = n;
        }

        return highest;
    }
}
