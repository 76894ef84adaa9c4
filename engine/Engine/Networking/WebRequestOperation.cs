namespace Engine.Networking;

/// <summary>
/// The running side of a sent <see cref="WebRequest"/>: a routine can yield it to wait until the request is done,
/// and a watcher can read its progress once per frame. Done is seen only at the start of a frame (or at once when
/// no host runs frames), in the same moment as the request's results.
/// </summary>
public sealed class WebRequestOperation : IWaitObject
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public bool IsDone => Request.IsDone;

    /// <summary>The download progress, 0 to 1; see <see cref="WebRequest.DownloadProgress"/>.</summary>
    public float Progress => Request.DownloadProgress;

    bool IWaitObject.KeepWaiting => !Request.IsDone;

    /// <summary>Raised once, on the thread that sees the request done (the main thread while a host runs).</summary>
    public event Action<WebRequestOperation>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
