using Engine;

namespace Tessel.R9.FirmWare;

/// <summary>
/// A read of a "file://" location, done on the thread pool and waited for by a routine. Any other location fails:
/// the package is a folder on the desktop, so every local read is a plain file.
/// </summary>
internal sealed class LocalFileRequest : IWaitObject
{
    private readonly Task<byte[]?> _read;

    private LocalFileRequest(Task<byte[]?> read) => _read = read;

    public bool IsDone => _read.IsCompleted;

    bool IWaitObject.KeepWaiting => !_read.IsCompleted;

    /// <summary>The bytes read, or none when the read failed (see <see cref="Error"/>).</summary>
    public byte[]? Bytes => _read.IsCompletedSuccessfully ? _read.Result : null;

    public string? Error { get; private set; }

    public static LocalFileRequest Send(string location)
    {
        const string scheme = "file://";
        LocalFileRequest? request = null;
        if (!location.StartsWith(scheme, StringComparison.Ordinal))
        {
            request = new LocalFileRequest(Task.FromResult<byte[]?>(null)) { Error = $"{location} is not a local file" };
            return request;
        }

        var path = location[scheme.Length..];
        request = new LocalFileRequest(Task.Run(() =>
        {
            try
            {
                return File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                request!.Error = e.Message;
                return (byte[]?)null;
            }
        }));
        return request;
    }
}
