namespace Tessel.R9.FirmWare;

/// <summary>
/// The summary of one update check: the installed and the latest version, what is still to download and the byte
/// counters of the downloads in flight. A fresh one is made at the start of every check. Byte figures are 64-bit,
/// so that a patch of more than 4 GiB is still counted right.
/// </summary>
internal sealed class VersionBrief
{
    private long _downSize;

    public VersionBrief()
    {
    }

    /// <summary>Bytes of patch files completely downloaded in this run, plus what the downloads in flight have so far.</summary>
    public long DownSize
    {
        get => _downSize + batchDownLoadedSize;
        internal set => _downSize = value;
    }

    /// <summary>The installed version: the current record's, or the application's version code without one.</summary>
    public uint CurVersion { get; internal set; }

    public string? CurVersionName { get; internal set; }

    public uint LatestVersion { get; internal set; }

    public string? LatestVersionName { get; internal set; }

    /// <summary>A large update is put to the player as a forced one rather than an optional one.</summary>
    public bool Force { get; internal set; }

    /// <summary>The files still to download (copies of the latest entries), in download order.</summary>
    public OrderedDictionary<string, PatchAssetInfo>? PatchingDiff { get; internal set; }

    /// <summary>The patching record in memory.</summary>
    public VersionInfo? PatchingInfo { get; internal set; }

    /// <summary>At least one launcher file differs between the installed and the latest record.</summary>
    public bool Restart { get; internal set; }

    /// <summary>Bytes to download in the patch, without the files left to download while playing.</summary>
    public ulong PatcherSize { get; internal set; }

    /// <summary>The reply's "exten" text.</summary>
    public string? ExpandField { get; internal set; }

    /// <summary>One counter per patch download in flight; each returns the bytes received so far.</summary>
    public List<Func<long>> singleDownloadSizes { get; } = new();

    /// <summary>The sum of the counters of the downloads in flight, read now.</summary>
    public long batchDownLoadedSize
    {
        get
        {
            long sum = 0;
            foreach (var counter in singleDownloadSizes)
                sum += counter();
            return sum;
        }
    }

    /// <summary>Adds a finished download's bytes to the stored sum.</summary>
    public void FinishDown(long one) => _downSize += one;
}
