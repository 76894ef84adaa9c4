namespace Tessel.R9.FirmWare;

public static partial class OnlineAssetMgr
{
    /// <summary>
    /// One file being downloaded, with everyone waiting for it. A second request for the same file joins the first
    /// instead of starting a download of its own, so that two downloads never write the same cache file or race
    /// to move it into place.
    /// </summary>
    private sealed class Flight
    {
        public readonly List<Action<int, bool>> Waiters = new(2);
    }
}
