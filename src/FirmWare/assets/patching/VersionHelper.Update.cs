using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Tessel.R9.FirmWare;

/// <summary>
/// The update check and the patch: the signed request to the update server, the version records and their
/// difference, the download of the differing files into the patch cache and the commit that installs them.
/// </summary>
/// <remarks>
/// What survives a stop lies on disk: the current record, the patching record (the current record plus every file
/// fetched so far, at the latest version once every file is in), the latest record and the patch cache. Records are
/// written whole through a temporary file and a rename. Every fetched file is checked against the size and hash of
/// its record before the patching record reaches the latest version. The commit renames the patching record over
/// the current one first and only then moves the cached files into the patch folder: a stop before the rename
/// leaves the old version in force, a stop after it leaves the new version with a cache folder and no patching
/// record, and the next start moves the rest before anything reads the patch folder.
/// </remarks>
public static partial class VersionHelper
{
    private const string CurrentFile = CurrentRecordFile;
    private const string LatestFile = "version/latest.bson";
    private const string PatchingFile = "version/patching.bson";
    private const string CommitFile = "version/commit.bson";
    private const string DiscardEnding = ".discard";

    /// <summary>Ending of a record file while it is downloaded and checked, before it is renamed into place.</summary>
    private const string IncomingEnding = ".incoming";

    private static readonly MD5 Md5Servie = MD5.Create();
    private static readonly StringBuilder SBuilder = new(256);

    public static uint CurVersionNumber { get; private set; }

    public static uint LatestVersionNumber { get; private set; }

    public static string? CurVersionName { get; private set; }

    internal static VersionBrief? Brief { get; private set; }

    internal static string? EntryUrl { get; private set; }

    /// <summary>
    /// Why the last check failed, in words for the log and the patch screen, when it failed for a reason of its own
    /// (a record refused, a downgrade, an unreadable installed record); none otherwise.
    /// </summary>
    internal static string? FailureReason { get; private set; }

    /// <summary>The same reason in a few words, for the patch screen's one line; none when there is no reason.</summary>
    internal static string? FailureSummary { get; private set; }

    /// <summary>The installed record as read by the last check (none before one, or when there was none).</summary>
    internal static VersionInfo? CurrentRecord { get; private set; }

    internal static uint PkgVersionCode => RuntimePlatformHelper.GetAppVersion();

    internal static string PkgVersionName => RuntimePlatformHelper.GetAppVersionName();

    private static float Now => (float)Time.RealtimeSinceStartup;

    private static string Patcher(string rel) => ABundlePath.PatcherFolder + "/" + rel;

    /// <summary>Forgets the numbers, names and summary of the last check (tests start from a fresh process's state).</summary>
    internal static void ResetUpdateState()
    {
        CurVersionNumber = 0;
        LatestVersionNumber = 0;
        CurVersionName = null;
        Brief = null;
        EntryUrl = null;
        CurrentRecord = null;
        DownRoot = null;
        FailureReason = null;
        FailureSummary = null;
        DropAssetVersionInfo();
    }

    internal static void Initial()
    {
        var setting = PackageSetting.Instance;
        CurVersionName = setting?.CurrentVersion;
        var server = setting?.PhpServer;
        EntryUrl = server is null ? null : server.GetIP + ":" + server.GetPort;
    }

    /// <summary>The whole update check; <c>callback(code, brief)</c>.</summary>
    internal static void CheckPatcher(Action<int, VersionBrief> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ULogger.Log(0, "开始检查更新:{0}", Now);
        var brief = new VersionBrief();
        Brief = brief;
        FailureReason = null;
        FailureSummary = null;
        if (ABundlePath.PatcherFolder is null || ABundlePath.PatcherCacheFolder is null)
        {
            // Without its folders the check would build paths from the file system's root.
            ULogger.Error(0, "the update check needs the patch folders, which this platform does not have");
            callback((int)LocalCode.FAILED, brief);
            return;
        }

        var curFile = Patcher(CurrentFile);
        CurrentRecord = null;
        VersionInfo? latest = null;
        var tasks = new List<Action<Action<int>>>
        {
            done => done(ReadCurrent(curFile, brief)),
            RequestPHPHasPatcher,
            done => EnsureCurrent(curFile, brief, done),
            done => OnlineAssetMgr.InitPatchVersion(brief.CurVersion, done),
            done =>
            {
                if (brief.CurVersion == brief.LatestVersion)
                {
                    ULogger.Log(0, "当前版本{0}与最新版本{1}相同,无需更新", brief.CurVersion, brief.LatestVersion);
                    brief.PatchingInfo = CurrentRecord;
                    done((int)LocalCode.NO_PATCHER_VALID);
                    return;
                }

                done(0);
            },
            done =>
            {
                if (brief.LatestVersion < brief.CurVersion)
                {
                    // Every older record is still validly signed; taking one would bring back old code.
                    done(Refuse(LocalCode.FAILED, $"the update server offers version {brief.LatestVersion}, older than the installed {brief.CurVersion}; a downgrade is refused", "the server offers an older version"));
                    return;
                }

                FetchLatest(done);
            },
        };
        AsyncHelper.Waterfall(tasks, code =>
        {
            ULogger.Error(0, "结束检查更新:{0}", Now);
            callback(code, brief);
        }, true);

        void FetchLatest(Action<int> done) =>
            FetchRecord(brief.LatestVersion, Patcher(LatestFile), "下载最新版本记录文件反序列化失败,文件内容:{0}", (code, record) =>
            {
                latest = record;
                if (code != 0)
                {
                    done(code);
                    return;
                }

                done(CalDiffVersionInfo(new List<string>(OnlineAssetMgr.OrderringAssets), CurrentRecord!, latest!));
            });
    }

    /// <summary>
    /// Logs why the check cannot go on, keeps it (and <paramref name="summary"/>, its few words) for the patch
    /// screen, and returns <paramref name="code"/>.
    /// </summary>
    private static int Refuse(LocalCode code, string reason, string summary)
    {
        FailureReason = reason;
        FailureSummary = summary;
        ULogger.Error(0, "update check: {0}", reason);
        return (int)code;
    }

    /// <summary>
    /// Reads the installed record. A record that cannot be parsed or followed (also one whose text is the JSON null)
    /// is deleted so that the base version's record is fetched; one older than the installed application empties
    /// the patch folder. A file that cannot be read at all is kept (a passing fault must not cost the whole
    /// installation) and the check stops with <see cref="LocalCode.FILE_FAILED"/>: without it the installed version
    /// is unknown.
    /// </summary>
    private static int ReadCurrent(string curFile, VersionBrief brief)
    {
        var appVersion = PkgVersionCode;
        if (File.Exists(curFile))
        {
            var result = RecordFiles.TryRead(curFile, out var record, out _, out var why);
            if (result == RecordFiles.ReadResult.Unreadable)
                return Refuse(LocalCode.FILE_FAILED, $"the installed version record {curFile} cannot be read ({why}); it is kept, and the update waits for a start that can read it", "the installed version record cannot be read");
            if (result == RecordFiles.ReadResult.Invalid)
            {
                ULogger.Warn(0, "当前版本文件损坏,无法反序列化,使用底包版本:{0}", curFile);
                PatchFiles.DeleteFile(curFile);
                record = null;
            }
            else if (record!.verCode < appVersion)
            {
                ULogger.Warn(0, "当前版本{0}低于底包版本{1},删除Patcher目录并下载底包版本文件", record.verCode, appVersion);
                DiscardPatches();
                record = null;
            }

            CurrentRecord = record;
            brief.CurVersion = record?.verCode ?? appVersion;
        }
        else
        {
            ULogger.Warn(0, "当前版本记录文件不存在:{0},准备下载底包版本记录文件", curFile);
            brief.CurVersion = appVersion;
        }

        CurVersionNumber = brief.CurVersion;
        return 0;
    }

    /// <summary>Deletes the patch folder and the patch cache, and forgets every patched file the index knew.</summary>
    private static void DiscardPatches()
    {
        DiscardFolder(ABundlePath.PatcherCacheFolder!);
        DiscardFolder(ABundlePath.PatcherFolder!);
        ABundlePath.AllFilesInPatcher.Clear();
    }

    /// <summary>
    /// Deletes a folder by renaming it aside first, so that a stop in the middle of the delete never leaves a
    /// half-deleted folder under its real name.
    /// </summary>
    internal static void DiscardFolder(string folder)
    {
        var aside = folder + DiscardEnding;
        PatchFiles.DeleteFolder(aside);
        if (Directory.Exists(folder))
            Directory.Move(folder, aside);
        PatchFiles.DeleteFolder(aside);
    }

    private static void EnsureCurrent(string curFile, VersionBrief brief, Action<int> done)
    {
        if (File.Exists(curFile) && CurrentRecord is not null)
        {
            done(0);
            return;
        }

        FetchRecord(brief.CurVersion, curFile, "下载当前版本记录文件反序列化失败,文件内容:{0}", (code, record) =>
        {
            if (code == 0)
                CurrentRecord = record;
            done(code);
        });
    }

    /// <summary>
    /// Downloads the server's record of <paramref name="version"/> and, once it has passed every check, renames it
    /// into <paramref name="path"/>: the record is fetched beside its place first, so that a stop or a refusal
    /// never leaves an unchecked record where the patcher reads its records. With a key in the package the
    /// record's signature is fetched too and must verify over the record's exact bytes. The record must describe
    /// the version asked for and follow the record rules.
    /// </summary>
    private static void FetchRecord(uint version, string path, string invalidText, Action<int, VersionInfo?> callback)
    {
        var url = string.Create(CultureInfo.InvariantCulture, $"{DownRoot}/Versions/{version}.bson");
        var incoming = path + IncomingEnding;
        HttpHelper.DownloadFile(url, incoming, code =>
        {
            if (code != 0)
            {
                PatchFiles.DeleteFile(incoming);
                callback(code, null);
                return;
            }

            FetchSignature(url, (signatureCode, signature) =>
            {
                VersionInfo? record = null;
                var result = signatureCode != 0 ? signatureCode : Accept(version, url, incoming, path, signature, invalidText, out record);
                if (result != 0)
                {
                    PatchFiles.DeleteFile(incoming);
                    callback(result, null);
                    return;
                }

                callback(0, record);
            });
        });
    }

    /// <summary>
    /// Fetches the signature of the record at <paramref name="recordUrl"/> when the package has a key:
    /// <c>callback(0, text)</c>; without a key at once <c>callback(0, none)</c>; a failed fetch gives its code.
    /// </summary>
    private static void FetchSignature(string recordUrl, Action<int, string?> callback)
    {
        if (string.IsNullOrWhiteSpace(PackageSetting.Instance?.VersionRecordKey))
        {
            callback(0, null);
            return;
        }

        HttpHelper.Get(recordUrl + VersionSignature.FileEnding, (code, text) =>
        {
            if (code != 0)
                Refuse((LocalCode)code, $"the signature of {recordUrl} cannot be fetched (code {code})", "an update record has no signature");
            callback(code, code == 0 ? text : null);
        });
    }

    /// <summary>Checks a downloaded record and renames it into place; 0, or the code the check ends with.</summary>
    private static int Accept(uint version, string url, string incoming, string path, string? signature, string invalidText, out VersionInfo? record)
    {
        record = null;
        byte[] bytes;
        try
        {
            bytes = VersionInfo.ReadBytes(incoming);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(LocalCode.FILE_FAILED, $"the downloaded record {url} cannot be read ({e.Message})", "an update record cannot be read");
        }

        var keyText = PackageSetting.Instance?.VersionRecordKey;
        if (!string.IsNullOrWhiteSpace(keyText))
        {
            using var key = VersionSignature.ImportPublicKey(keyText, out var keyError);
            if (key is null)
                return Refuse(LocalCode.FAILED, $"the package's record key is not a P-256 public key ({keyError}); no record can be trusted", "the package's record key is broken");
            if (!VersionSignature.Verify(bytes, signature, key, out var why))
                return Refuse(LocalCode.FAILED, $"the record {url} is refused: {why}", "an update record is not signed by the package's key");
        }

        var text = VersionInfo.TextOf(bytes);
        var parsed = RecordFiles.Parse(text, out var refusal, out var broken);
        if (parsed is null && broken)
        {
            ULogger.Error(0, invalidText, text);
            FailureReason = $"the record {url} cannot be read ({refusal})";
            FailureSummary = "an update record cannot be read";
            return (int)LocalCode.INVALID_JSON;
        }

        if (parsed is null)
            return Refuse(LocalCode.INVALID_JSON, $"the record {url} is refused: {refusal}", "an update record was refused");

        // Taken, a record of another version would stand for the one asked for, and be fetched again at every start.
        if (parsed.verCode != version)
            return Refuse(LocalCode.INVALID_JSON, $"the record {url} describes version {parsed.verCode}, not {version}", "an update record was refused");

        try
        {
            PatchFiles.FlushFile(incoming);
            PatchFiles.Replace(incoming, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(LocalCode.FILE_FAILED, $"the record {url} cannot be stored as {path} ({e.Message})", "an update record cannot be stored");
        }

        record = parsed;
        return 0;
    }

    /// <summary>Sends the signed update request and fills <see cref="Brief"/> from the reply; <c>callback(code)</c>.</summary>
    public static void RequestPHPHasPatcher(Action<int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var setting = PackageSetting.Instance;
        if (setting is not { DoPatcher: true })
        {
            callback(0);
            return;
        }

        var brief = Brief ?? throw new InvalidOperationException("The update request needs a check in progress (VersionHelper.Brief).");
        var query = string.Create(CultureInfo.InvariantCulture, $"client_id={setting.VersionRepositoryID}&imei={RuntimePlatformHelper.GetIMEI()}&version={brief.CurVersion}");
        var url = BuildRequestUrl(EntryUrl, query, setting.PhpSignKey);
        ULogger.Dbg(0, "请求检查更新URL:{0}", url);
        HttpHelper.Get(url, (code, text) => OnReply(brief, code, text, callback));
    }

    /// <summary>
    /// The request address: the entry, the path, the query right after it (no question mark), and the signature:
    /// the lower-case hexadecimal MD5 of the query's UTF-8 bytes followed by the signing key.
    /// </summary>
    internal static string BuildRequestUrl(string? entryUrl, string query, string? signKey)
    {
        var digest = Md5Servie.ComputeHash(Encoding.UTF8.GetBytes(query + signKey));
        SBuilder.Clear();
        SBuilder.Append(entryUrl).Append("/Vusk/GetVersion/").Append(query).Append("&sign=");
        foreach (var b in digest)
            SBuilder.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        var url = SBuilder.ToString();
        SBuilder.Clear();
        return url;
    }

    private static void OnReply(VersionBrief brief, int code, string? text, Action<int> callback)
    {
        ULogger.Dbg(0, "PHP检查更新时返回数据:\n{0}", text);
        if (code != 0)
        {
            callback(code);
            return;
        }

        code = UpdateReply.Read(text, PkgVersionCode, out var reply);
        if (reply is null)
        {
            callback(code);
            return;
        }

        brief.ExpandField = reply.ExpandField;
        DownRoot = reply.DownloadRoot;
        brief.LatestVersion = reply.Latest;
        ULogger.Dbg(0, "最新版本号:{0}", reply.Latest);
        brief.Force = reply.Force;
        ULogger.Dbg(0, "是否强制更新:{0}", reply.Force);
        brief.CurVersionName = reply.CurrentName;
        brief.LatestVersionName = reply.LatestName;
        CurVersionName = brief.CurVersionName;
        LatestVersionNumber = brief.LatestVersion;
        ULogger.Dbg(0, "当前版本名称:{0},最新版本名称:{1}", brief.CurVersionName, brief.LatestVersionName);
        callback(0);
    }
}
