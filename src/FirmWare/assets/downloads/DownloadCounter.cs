namespace Tessel.R9.FirmWare;

/// <summary>
/// The byte counter of one patch download while it is in flight: listed in the check's summary from the moment the
/// download starts until its file is recorded, so that the patch screen's progress counts the bytes on their way.
/// </summary>
internal sealed class DownloadCounter
{
    private Func<long>? _progress;
    private bool _done;

    /// <summary>Bytes received so far; 0 before the download has started.</summary>
    public long Value => _progress?.Invoke() ?? 0;

    /// <summary>Lists the counter, unless the download already ended (its callback came inside the start call).</summary>
    public void Attach(Func<long> progress, List<Func<long>> inFlight)
    {
        _progress = progress;
        if (!_done)
            inFlight.Add(progress);
    }

    public void Detach(List<Func<long>> inFlight)
    {
        _done = true;
        if (_progress is not null)
            inFlight.Remove(_progress);
    }
}
