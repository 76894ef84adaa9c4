using System.Diagnostics;
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tessel.R9.FirmWare;

/// <summary>
/// Download while playing. Every version publishes an ordered list of files that may be fetched while the game
/// runs; this manager keeps the ones still missing and fetches them in the late frame, at most one new download
/// per frame, within the limits on downloads (<see cref="ConnectionSetting.onlineMaxParlDown"/>) and kilobytes
/// (<see cref="ConnectionSetting.onlineParlDownThreshold"/>, by the recorded sizes of the background downloads)
/// in flight. Urgent requests of the bundle loader (<see cref="Forestall"/>) go first. Files land in the patch
/// folder, through a download cache, after they matched their record's size and hash.
/// <para>
/// A file is downloaded once at a time: an urgent and a background request for the same file share one download.
/// A background file that keeps failing is tried again first, for at most <see cref="MaxBackgroundRounds"/>
/// rounds, then left out until the list is loaded again (an urgent request can still fetch it).
/// </para>
/// Main thread only.
/// </summary>
public static partial class OnlineAssetMgr
{
    /// <summary>How many downloads of one background file are tried before it is left out.</summary>
    public const int MaxBackgroundRounds = 3;

    private const string ListFolder = "OnlineAssets";
    private const string CacheFolderName = "OnlineAssetsCache";

    private static readonly StringBuilder SBuilder = new(256);
    private static readonly Dictionary<string, Flight> InFlight = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> FailedRounds = new(StringComparer.Ordinal);

    /// <summary>The listed files whose size is still in <see cref="WaitingSize"/>; each leaves it once, when fetched.</summary>
    private static readonly HashSet<string> Waiting = new(StringComparer.Ordinal);
    private static LifecycleAdaptor? s_hooked;

    static OnlineAssetMgr()
    {
        Reset();
        Hook();
    }

    /// <summary>Bytes of the listed files that were missing when the list was last loaded.</summary>
    public static long TotalSize { get; private set; }

    /// <summary>Raised with the file's path when an urgent request arrives while background downloads are stopped.</summary>
    public static event Action<string>? OnAssetFault;

    /// <summary>Background downloads are allowed (<see cref="Start"/>, <see cref="Stop"/>).</summary>
    public static bool IsRunning { get; private set; }

    /// <summary>Urgent requests are served also while stopped.</summary>
    public static bool SilentDownWhileFault { get; set; } = true;

    /// <summary>Listed files that were missing when the list was last loaded.</summary>
    public static int TotalAssetsCount { get; private set; }

    /// <summary>Background downloads that succeeded since start-up, files found already on disk included.</summary>
    public static int DownloadedAssetsCount { get; private set; }

    /// <summary>The recorded sizes of the background downloads in flight.</summary>
    public static long batchDownLoadingSize { get; private set; }

    /// <summary>
    /// Bytes still to fetch: <see cref="TotalSize"/> less every file of the loaded list fetched since. Only files
    /// whose size the list counted are taken off, each once, so the figure never drops below what is missing.
    /// </summary>
    public static long WaitingSize { get; private set; }

    /// <summary>One byte counter per background download in flight.</summary>
    internal static List<Func<long>> singleDownloadSizes { get; } = new();

    internal static string DataSaveFolder { get; private set; } = string.Empty;

    internal static string CacheFolder { get; private set; } = string.Empty;

    /// <summary>The files still to fetch, last first: the last element is the next one.</summary>
    internal static List<string> OrderringAssets { get; } = new();

    internal static Queue<ForestallReq> ForestallQueue { get; } = new();

    /// <summary>Downloads in flight, background and urgent.</summary>
    internal static int parlDown { get; private set; }

    /// <summary>The bytes the background downloads in flight have received, read now.</summary>
    public static long BatchDownLoadedSize
    {
        get
        {
            long sum = 0;
            foreach (var counter in singleDownloadSizes)
                sum += counter();
            return sum;
        }
    }

    /// <summary>
    /// An urgent request for the bundle file at <paramref name="assetPath"/> under the bundle folder; served
    /// before the background list. Wait until <see cref="ForestallReq.finish"/>, then read its code.
    /// </summary>
    public static ForestallReq Forestall(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        Hook();
        var request = new ForestallReq(ABundlePath.PlatformString + "/AssetBundles/" + assetPath);
        ForestallQueue.Enqueue(request);
        if (!IsRunning && SilentDownWhileFault && ForestallQueue.Count == 1)
            OnAssetFault?.Invoke(request.relPath);
        ULogger.Dbg(0, "边玩边下插入优先下载资源:{0}", request.relPath);
        return request;
    }

    public static void Start()
    {
        Hook();
        ULogger.Log(0, "边玩边下启动,调用者:{0}", new StackTrace(1, false).ToString());
        IsRunning = true;
    }

    /// <summary>Stops starting background downloads; what is in flight goes on.</summary>
    public static void Stop()
    {
        ULogger.Log(0, "边玩边下停止,调用者:{0}", new StackTrace(1, false).ToString());
        IsRunning = false;
    }

    /// <summary>
    /// Loads the list of <paramref name="versionCode"/> ("OnlineAssets/{version}.json" under the patch folder,
    /// downloaded from the server when missing) and keeps its files that the installed record lists and that are
    /// not on disk. <paramref name="callback"/> gets 0, <see cref="LocalCode.NET_FAILED"/> when the list cannot be
    /// downloaded, or the code of reading a downloaded list. A list already on disk that cannot be read leaves the
    /// previous list in place and still ends with 0.
    /// </summary>
    internal static void InitPatchVersion(uint versionCode, Action<int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Hook();
        var tasks = new List<Action<Action<int>>> { done => LoadList(versionCode, done) };
        AsyncHelper.Waterfall(tasks, code =>
        {
            var entries = new StringBuilder();
            for (var i = OrderringAssets.Count - 1; i >= 0; i--)
                entries.Append(OrderringAssets[i]).Append('\n');
            ULogger.Dbg(0, "改变边玩边下的的版本{0}执行结果:{1},下载总大小:{2}数量{3}列表:\n{4}",
                versionCode, CodeName(code), StringHelper.FormatSizeString(TotalSize), OrderringAssets.Count, entries.ToString());
            callback(code);
        });
    }

    /// <summary>Back to the state of a fresh process, for the folders of the current application (tests).</summary>
    internal static void Reset()
    {
        TotalSize = 0;
        OnAssetFault = null;
        IsRunning = false;
        SilentDownWhileFault = true;
        TotalAssetsCount = 0;
        DownloadedAssetsCount = 0;
        batchDownLoadingSize = 0;
        WaitingSize = 0;
        singleDownloadSizes.Clear();
        OrderringAssets.Clear();
        ForestallQueue.Clear();
        parlDown = 0;
        InFlight.Clear();
        FailedRounds.Clear();
        Waiting.Clear();
        s_hooked = null;
        DataSaveFolder = Path.Combine(ABundlePath.PatcherFolder ?? string.Empty, ListFolder);
        CacheFolder = Path.Combine(Engine.Application.PersistentDataPath, CacheFolderName);
    }

    /// <summary>
    /// Subscribes the pacing to the late frame of the shared lifecycle component; again when that component was
    /// replaced, so that the pacing keeps running for the life of the process.
    /// </summary>
    private static void Hook()
    {
        var adaptor = GlobalAdaptor.lifecycleAdaptor;
        if (ReferenceEquals(adaptor, s_hooked))
            return;
        s_hooked = adaptor;
        adaptor.lateUpdate += _ => Pace();
    }

    private static string CodeName(int code) =>
        Enum.IsDefined(typeof(LocalCode), code) ? ((LocalCode)code).ToString() : code.ToString(CultureInfo.InvariantCulture);

    /// <summary>The installed record's files, or none; a record that cannot be read now counts as none for this use.</summary>
    private static OrderedDictionary<string, PatchAssetInfo>? InstalledAssets()
    {
        try
        {
            return VersionHelper.AssetVersionInfo;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            ULogger.Error(0, "The installed version record cannot be read: {0}", e.Message);
            return null;
        }
    }

    private static void LoadList(uint versionCode, Action<int> done)
    {
        if (string.IsNullOrEmpty(ABundlePath.PatcherFolder))
        {
            ULogger.Error(0, "边玩边下列表失败,下载{0}版本记录文件失败.", versionCode);
            done((int)LocalCode.FAILED);
            return;
        }

        var version = versionCode.ToString(CultureInfo.InvariantCulture);
        var listFile = Path.Combine(DataSaveFolder, version + ".json");
        if (File.Exists(listFile))
        {
            ReadFromFile(listFile);
            done((int)LocalCode.SUCCESS);
            return;
        }

        var tmp = Path.Combine(DataSaveFolder, "tmp.bson");
        try
        {
            if (File.Exists(tmp))
                File.Delete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ULogger.Error(0, "The list of files fetched while playing cannot be downloaded into {0}: {1}", tmp, e.Message);
            done((int)LocalCode.FILE_FAILED);
            return;
        }

        SBuilder.Clear().Append(VersionHelper.DownRoot).Append("/OnlineAssets/").Append(version).Append(".bson");
        HttpHelper.DownloadFile(SBuilder.ToString(), tmp, code =>
        {
            if (code != (int)LocalCode.SUCCESS)
            {
                ULogger.Error(0, "边玩边下列表失败,下载{0}版本记录文件失败.", versionCode);
                done((int)LocalCode.NET_FAILED);
                return;
            }

            try
            {
                File.Move(tmp, listFile, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ULogger.Error(0, "The list of files fetched while playing cannot be kept as {0}: {1}", listFile, e.Message);
                done((int)LocalCode.CANT_MOVE);
                return;
            }

            done(ReadFromFile(listFile));
        });
    }

    /// <summary>Reads a list file and keeps its files that are listed in the installed record and missing on disk.</summary>
    private static int ReadFromFile(string assignVersionFile)
    {
        var installed = InstalledAssets();
        if (installed is null || !File.Exists(assignVersionFile))
            return (int)LocalCode.FAILED;
        List<string>? entries = null;
        try
        {
            if (JToken.Parse(File.ReadAllText(assignVersionFile)) is JArray array && array.All(t => t.Type == JTokenType.String))
                entries = array.Select(t => (string)t!).ToList();
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            entries = null;
        }

        if (entries is null)
            return (int)LocalCode.INVALID_JSON;

        OrderringAssets.Clear();
        TotalSize = 0;
        Waiting.Clear();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (!seen.Add(entry) || !installed.TryGetValue(entry, out var info))
                continue;
            if (!PathGuard.IsSafeRelative(entry))
            {
                ULogger.Error(0, "The list of files fetched while playing names a path outside the patch folder: {0}", entry);
                continue;
            }

            if (ABundlePath.AssetExists(entry))
                continue;
            OrderringAssets.Add(entry);
            Waiting.Add(entry);
            TotalSize += info.size;
        }

        OrderringAssets.Reverse();
        WaitingSize = TotalSize;
        TotalAssetsCount = OrderringAssets.Count;
        FailedRounds.Clear();
        return (int)LocalCode.SUCCESS;
    }

    /// <summary>The late-frame step: starts at most one download.</summary>
    private static void Pace()
    {
        // Nothing to start, as in nearly every frame of play: the connection settings are not even read (a package
        // without them would otherwise look for them on disk in every frame).
        if (ForestallQueue.Count == 0 && (!IsRunning || OrderringAssets.Count == 0))
            return;
        var setting = ConnectionSetting.Instance;
        var maxParallel = setting?.onlineMaxParlDown ?? 5;
        var threshold = (long)(setting?.onlineParlDownThreshold ?? 4096) * 1024;
        if (parlDown >= maxParallel)
            return;
        if (batchDownLoadingSize > threshold)
            return;
        if (SilentDownWhileFault && ForestallQueue.Count > 0)
        {
            StartUrgent(ForestallQueue.Dequeue());
            return;
        }

        if (!IsRunning)
            return;
        if (ForestallQueue.Count > 0)
        {
            StartUrgent(ForestallQueue.Dequeue());
            return;
        }

        if (OrderringAssets.Count > 0)
            StartBackground();
    }

    private static void StartUrgent(ForestallReq request)
    {
        var path = request.relPath;
        if (InFlight.ContainsKey(path))
        {
            // Already on its way (as a background download): wait for that one.
            Download(path, (code, _) => request.CallBack(code));
            return;
        }

        parlDown++;
        Download(path, (code, exists) =>
        {
            parlDown--;
            if (code == (int)LocalCode.SUCCESS && !exists)
                Fetched(path);
            request.CallBack(code);
        });
    }

    private static void StartBackground()
    {
        var last = OrderringAssets.Count - 1;
        var path = OrderringAssets[last];
        OrderringAssets.RemoveAt(last);
        if (InFlight.ContainsKey(path))
        {
            // An urgent request is fetching it; the list only needs to know whether it came.
            Download(path, (code, _) =>
            {
                if (code == (int)LocalCode.SUCCESS)
                    DownloadedAssetsCount++;
                else
                    TryAgainLater(path);
            });
            return;
        }

        parlDown++;
        var size = InstalledAssets() is { } installed && installed.TryGetValue(path, out var info) ? (long?)info.size : null;
        if (size is { } added)
            batchDownLoadingSize += added;
        Func<long>? counter = null;
        counter = Download(path, (code, exists) =>
        {
            parlDown--;
            if (counter is not null)
                singleDownloadSizes.Remove(counter);
            if (size is { } recorded)
                batchDownLoadingSize -= recorded;
            if (code != (int)LocalCode.SUCCESS)
            {
                TryAgainLater(path);
                return;
            }

            DownloadedAssetsCount++;
            if (!exists)
                Fetched(path);
        });
        if (counter is not null)
            singleDownloadSizes.Add(counter);
    }

    /// <summary>Takes a fetched file's recorded size off <see cref="WaitingSize"/>, once, when the loaded list counted it.</summary>
    private static void Fetched(string path)
    {
        if (Waiting.Remove(path) && InstalledAssets() is { } installed && installed.TryGetValue(path, out var info))
            WaitingSize -= info.size;
    }

    /// <summary>A failed background file is the next one taken, until it has failed <see cref="MaxBackgroundRounds"/> times.</summary>
    private static void TryAgainLater(string path)
    {
        var rounds = FailedRounds.GetValueOrDefault(path) + 1;
        FailedRounds[path] = rounds;
        if (rounds >= MaxBackgroundRounds)
        {
            ULogger.Error(0, "Gave up fetching {0} while playing after {1} failed downloads; it is tried again when the list is loaded again.", path, rounds);
            return;
        }

        OrderringAssets.Add(path);
    }

    /// <summary>
    /// Fetches one file into the patch folder; <paramref name="cb"/> gets the code and whether the file was already
    /// there. Returns the byte counter of a started download, or none (done at once, or joined to the download of
    /// the same file that is already under way).
    /// </summary>
    private static Func<long>? Download(string relPath, Action<int, bool> cb)
    {
        if (InFlight.TryGetValue(relPath, out var running))
        {
            running.Waiters.Add(cb);
            return null;
        }

        ULogger.Dbg(0, "边玩边下 --->开始下载 :{0}", relPath);
        var target = PathGuard.Resolve(ABundlePath.PatcherFolder, relPath);
        var cached = target is null ? null : PathGuard.Resolve(CacheFolder, relPath);
        if (target is null || cached is null)
        {
            cb((int)LocalCode.INVALID_RES_NAME, false);
            return null;
        }

        if (File.Exists(target))
        {
            ULogger.Log(0, "边玩边下资源下载完成:{0}", relPath);
            cb((int)LocalCode.SUCCESS, true);
            return null;
        }

        if (InstalledAssets() is not { } installed || !installed.TryGetValue(relPath, out var info))
        {
            ULogger.Error(0, "边玩边下列表出现没有记录的下载资源:{0}", relPath);
            cb((int)LocalCode.INVALID_RES_NAME, false);
            return null;
        }

        var flight = new Flight();
        flight.Waiters.Add(cb);
        InFlight[relPath] = flight;
        return HttpHelper.DownloadFile(DownloadAddress.Append(SBuilder, VersionHelper.DownRoot, info.version, relPath).ToString(), cached, code =>
        {
            if (code != (int)LocalCode.SUCCESS)
            {
                ULogger.Error(0, "边玩边下 ---> 下载失败:{0}", relPath);
            }
            else
            {
                code = MoveIntoPlace(cached, target);
                if (code == (int)LocalCode.SUCCESS)
                    ULogger.Dbg(0, "边玩边下 ---> 完成下载:{0}", relPath);
            }

            InFlight.Remove(relPath);
            foreach (var waiter in flight.Waiters)
                waiter(code, false);
        }, info, VersionInfo.IsCodeFile(relPath));
    }

    private static int MoveIntoPlace(string cached, string target)
    {
        try
        {
            var folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            File.Move(cached, target, overwrite: true);
            return (int)LocalCode.SUCCESS;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ULogger.Error(0, "A file fetched while playing cannot be moved into place: {0}: {1}", target, e.Message);
            return (int)LocalCode.CANT_MOVE;
        }
    }
}
