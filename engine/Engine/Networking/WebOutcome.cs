namespace Engine.Networking;

/// <summary>What the transport found out about one request, handed from its thread to the request in one piece.</summary>
internal sealed record WebOutcome(
    WebRequestResult Result,
    string? Error,
    long ResponseCode,
    byte[]? Data,
    bool DownloadComplete,
    IReadOnlyDictionary<string, string>? Headers,
    EngineObject? Asset = null);
