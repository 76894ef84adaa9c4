namespace Engine.Networking;

/// <summary>What the transport found out about one request, handed from its thread to the request in one piece.</summary>
internal sealed record WebOutcome(
    WebRequestResult Result,
    string? Error,
    long ResponseCode,
    byte[]? Data,
    bool DownloadComplete,
    IReadOnlyDictionary<string, string>? Headers,
    EngineObject? Asset = null)
{
    /// <summary>For a download into a file: the bytes the file holds at the end (a resumed part included).</summary>
    public long FileLength { get; init; }

    /// <summary>For a download into a file that ended with success: the SHA-256 of the whole file.</summary>
    public byte[]? Sha256 { get; init; }

    /// <summary>For a download into a file: the answer continued the bytes already there instead of starting again.</summary>
    public bool Resumed { get; init; }
}
