using System.Globalization;
using Newtonsoft.Json;

namespace Tessel.R9.FirmWare;

public static partial class VersionHelper
{
    /// <summary>Downloads the difference and commits it; <c>callback(code)</c> with 0, 65549 (restart) or a failure.</summary>
    internal static void Patch(Action<int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ULogger.Log(0, "开始更新:{0}", Now);
        var brief = Brief!;
        var tasks = new List<Action<Action<int>>>
        {
            done => OnlineAssetMgr.InitPatchVersion(brief.LatestVersion, done),
            done => DownLoadDiffFiles(new List<string>(OnlineAssetMgr.OrderringAssets), done),
        };
        AsyncHelper.Waterfall(tasks, code =>
        {
            ULogger.Log(0, "结束更新:{0}", Now);
            if (code == 0)
            {
                ULogger.Dbg(0, "开始将缓存迁移至资源目录:{0}", Now);
                code = Commit();
                if (code == 0)
                {
                    ULogger.Dbg(0, "迁移完成,当前版本名称:{0}", CurVersionName);
                    if (brief.Restart)
                        code = (int)LocalCode.NEED_RESTART;
                }
            }

            callback(code);
        }, true);
    }

    /// <summary>
    /// Installs the fetched version: the patching record becomes the current one (the moment the new version is
    /// in force), then the cached files move into the patch folder and the latest record goes.
    /// </summary>
    private static int Commit()
    {
        try
        {
            // The list of what is about to move lets the next start check every one of those files, also when
            // the cache is lost in the middle of the moves.
            PatchFiles.WriteWhole(Patcher(CommitFile), JsonConvert.SerializeObject(PatchFiles.RelativeFiles(ABundlePath.PatcherCacheFolder!)));
            FinishPatch(Patcher(PatchingFile), Patcher(CurrentFile));
            MoveCache2Patch();
            PatchFiles.DeleteFile(Patcher(CommitFile));
            PatchFiles.DeleteFile(Patcher(LatestFile));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Whatever was renamed stays renamed; the next start moves the rest.
            ULogger.Error(0, e);
            return (int)LocalCode.FILE_FAILED;
        }
    }

    private static void DownLoadDiffFiles(List<string> excludeFiles, Action<int> callback) =>
        DownLoadDiffFiles(new HashSet<string>(excludeFiles, StringComparer.Ordinal), 0, callback);

    /// <summary>Fetches <c>PatchingDiff</c>; <paramref name="round"/> counts the rounds that fetched again what the final check refused.</summary>
    private static void DownLoadDiffFiles(HashSet<string> exclude, int round, Action<int> callback)
    {
        var brief = Brief!;
        var diff = brief.PatchingDiff!;
        if (diff.Count == 0)
        {
            FinishDownloads(0, exclude, round, callback);
            return;
        }

        var perGroup = ConnectionSetting.Instance?.patcherParl ?? 5;
        if (perGroup <= 0)
            perGroup = diff.Count;
        var groups = new List<Action<Action<int>>>();
        var files = new List<Action<Action<int>>>();
        foreach (var (name, entry) in diff)
        {
            var fileName = name;
            var fileEntry = entry;
            files.Add(done => DownloadOne(fileName, fileEntry, exclude.Contains(fileName), done));
            if (files.Count == perGroup)
            {
                var group = files;
                groups.Add(done => AsyncHelper.Parallel(group, done, false));
                files = new List<Action<Action<int>>>();
            }
        }

        if (files.Count > 0)
        {
            var last = files;
            groups.Add(done => AsyncHelper.Parallel(last, done, false));
        }

        AsyncHelper.Waterfall(groups, code => FinishDownloads(code, exclude, round, callback), true);
    }

    private static void DownloadOne(string name, PatchAssetInfo entry, bool excluded, Action<int> done)
    {
        if (excluded)
        {
            // Left to download while playing: recorded at its latest version without being fetched.
            TimerMgr.StartFrameTick(1, _ => FileDone(name, entry, null, 0, done));
            return;
        }

        var target = PathGuard.Resolve(ABundlePath.PatcherCacheFolder, name);
        if (target is null)
        {
            TimerMgr.StartFrameTick(1, _ => done((int)LocalCode.INVALID_RES_NAME));
            return;
        }

        var url = DownloadAddress.Of(DownRoot, entry.version, name);
        var counter = new DownloadCounter();
        // The helper checks the bytes against the entry before the file is written into the cache.
        var progress = HttpHelper.DownloadFile(url, target, code => FileDone(name, entry, counter, code, done), entry, IsCodeFile(name));
        counter.Attach(progress, Brief!.singleDownloadSizes);
    }

    private static void FileDone(string name, PatchAssetInfo entry, DownloadCounter? counter, int code, Action<int> done)
    {
        var brief = Brief!;
        if (code == 0)
        {
            brief.PatchingInfo!.assets![name] = new PatchAssetInfo(entry);
            WritePatching(brief.PatchingInfo);
            // The summary's download size counts the bytes in flight as well; only the stored part grows here.
            if (counter is not null)
                brief.FinishDown(counter.Value);
        }

        counter?.Detach(brief.singleDownloadSizes);
        done(code);
    }

    /// <summary>
    /// The end of the downloads: every file the patch brings is checked against the patching record in the cache
    /// (size and SHA-256), whatever the record says was fetched before, since the cache may have lost or changed
    /// files between two runs. What is missing or wrong is fetched again, once; only when every file matches are
    /// the cached files made durable and does the record take the latest version, which marks the patch as ready
    /// to commit.
    /// </summary>
    private static void FinishDownloads(int code, HashSet<string> exclude, int round, Action<int> callback)
    {
        var brief = Brief!;
        if (code != 0)
        {
            callback(code);
            return;
        }

        int Fail(Exception e)
        {
            ULogger.Error(0, e);
            return (int)LocalCode.FILE_FAILED;
        }

        OrderedDictionary<string, PatchAssetInfo> again;
        try
        {
            again = CheckPatchFiles(brief.PatchingInfo!, exclude, Patcher(CurrentFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            callback(Fail(e));
            return;
        }

        if (again.Count > 0)
        {
            if (round > 0)
            {
                ULogger.Error(0, "patch: {0} files still do not match their record after fetching them again", again.Count);
                callback((int)LocalCode.FAILED);
                return;
            }

            brief.PatchingDiff = again;
            brief.PatcherSize += AllFileSize(again, []);
            DownLoadDiffFiles(exclude, round + 1, callback);
            return;
        }

        try
        {
            // The record that claims these files must never reach the disk before they do.
            PatchFiles.FlushTree(ABundlePath.PatcherCacheFolder!);
            brief.PatchingInfo!.verCode = brief.LatestVersion;
            WritePatching(brief.PatchingInfo);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            code = Fail(e);
        }

        callback(code);
    }

    /// <summary>
    /// Checks the patch cache against <paramref name="record"/>: a cached file the record does not list is dropped;
    /// every file the record takes from the patch (an entry whose version differs from the installed record's, and
    /// that is not left to download while playing) must lie in the cache with its size and hash. A missing or wrong
    /// one is dropped and its entry set back to the installed one, so that the record never claims it. Returns the
    /// entries to fetch again, in the record's order.
    /// </summary>
    private static OrderedDictionary<string, PatchAssetInfo> CheckPatchFiles(VersionInfo record, HashSet<string> exclude, string curFile)
    {
        var cacheFolder = ABundlePath.PatcherCacheFolder!;
        foreach (var rel in PatchFiles.RelativeFiles(cacheFolder))
        {
            if (!record.assets!.ContainsKey(rel))
            {
                ULogger.Warn(0, "patch cache file {0} belongs to no record entry and is dropped", rel);
                PatchFiles.DeleteFile(cacheFolder + "/" + rel);
            }
        }

        var installed = RecordFiles.TryRead(curFile)?.assets;
        var again = new OrderedDictionary<string, PatchAssetInfo>(StringComparer.Ordinal);
        foreach (var (rel, entry) in record.assets!)
        {
            if (exclude.Contains(rel) || (installed is not null && installed.TryGetValue(rel, out var had) && had.version == entry.version))
                continue;
            var full = cacheFolder + "/" + rel;
            var mismatch = PatchFiles.Mismatch(full, entry.size, entry.hash, IsCodeFile(rel));
            if (mismatch is null)
                continue;
            ULogger.Error(0, "patch file {0} does not match its record ({1}); it is fetched again", rel, mismatch);
            PatchFiles.DeleteFile(full);
            again[rel] = new PatchAssetInfo(entry);
        }

        foreach (var rel in again.Keys)
        {
            if (installed is not null && installed.TryGetValue(rel, out var old))
                record.assets[rel] = new PatchAssetInfo(old);
            else
                record.assets.Remove(rel);
        }

        if (again.Count > 0)
            WritePatching(record);
        return again;
    }

    private static void WritePatching(VersionInfo record) => RecordFiles.Write(Patcher(PatchingFile), record);

    /// <summary>
    /// Moves every file of the patch cache to the same path in the patch folder, one rename each (an older copy is
    /// replaced in the same step), tells the patched-file index, and removes the emptied cache.
    /// </summary>
    private static void MoveCache2Patch()
    {
        var cacheFolder = ABundlePath.PatcherCacheFolder!;
        foreach (var rel in PatchFiles.RelativeFiles(cacheFolder))
        {
            PatchFiles.Replace(cacheFolder + "/" + rel, Patcher(rel));
            ABundlePath.AllFilesInPatcher.Add(rel);
        }

        DiscardFolder(cacheFolder);
    }

    /// <summary>Makes the patching record the current one in one rename, and takes over the latest version's numbers and names.</summary>
    private static void FinishPatch(string patchingFileName, string curVerFile)
    {
        PatchFiles.Replace(patchingFileName, curVerFile);
        var brief = Brief!;
        brief.CurVersion = brief.LatestVersion;
        brief.CurVersionName = brief.LatestVersionName;
        CurVersionNumber = brief.CurVersion;
        CurVersionName = brief.CurVersionName;
        CurrentRecord = brief.PatchingInfo;
        DropAssetVersionInfo();
    }

    /// <summary>
    /// Finishes a commit that a stop interrupted. The commit lists the files it moves ("version/commit.bson"),
    /// renames the patching record over the current one and then moves the cached files; so with that list and no
    /// patching record, the current record is already the new version and the listed files are the rest of it,
    /// each either still in the cache or already moved. Each is checked against the current record: the cached
    /// ones are then moved into place. Should one not match, or be missing from both places (a cache lost in
    /// between), the installed record can no longer be trusted: it is deleted with the cache, and the next check
    /// fetches the base version's record and patches from there.
    /// </summary>
    internal static void CompleteInterruptedCommit()
    {
        var patchFolder = ABundlePath.PatcherFolder;
        var cacheFolder = ABundlePath.PatcherCacheFolder;
        if (patchFolder is null || cacheFolder is null)
            return;
        try
        {
            PatchFiles.DeleteFolder(cacheFolder + DiscardEnding);
            PatchFiles.DeleteFolder(patchFolder + DiscardEnding);
            var commitFile = Patcher(CommitFile);
            if (File.Exists(Patcher(PatchingFile)))
            {
                // Stopped before the commit's rename: the old version is in force and the patch resumes.
                PatchFiles.DeleteFile(commitFile);
                return;
            }

            var listed = File.Exists(commitFile);
            if (!listed && !Directory.Exists(cacheFolder))
                return;
            var curFile = Patcher(CurrentFile);
            var current = File.Exists(curFile) ? RecordFiles.TryRead(curFile) : null;
            var cached = new HashSet<string>(PatchFiles.RelativeFiles(cacheFolder), StringComparer.Ordinal);
            var names = new SortedSet<string>(cached, StringComparer.Ordinal);
            string? bad = current is null ? "no readable current record" : null;
            if (listed && bad is null)
            {
                var list = ReadCommitList(commitFile);
                if (list is null)
                    bad = "the list of the interrupted commit cannot be read";
                else
                    names.UnionWith(list);
            }

            foreach (var rel in names)
            {
                if (bad is not null)
                    break;
                var at = cached.Contains(rel) ? cacheFolder + "/" + rel : PathGuard.Resolve(patchFolder, rel);
                if (rel is null)
                    bad = "the list of the interrupted commit names no file";
                else if (!current!.assets!.TryGetValue(rel, out var entry))
                    bad = rel + " is not in the current record";
                else if (at is null)
                    bad = rel + " is refused";
                else if (PatchFiles.Mismatch(at, entry.size, entry.hash, IsCodeFile(rel, current)) is { } why)
                    bad = rel + (cached.Contains(rel) ? " in the cache: " : ": ") + why;
            }

            if (bad is not null)
            {
                ULogger.Error(0, "the interrupted patch cannot be finished ({0}); the installed record is fetched again", bad);
                DiscardFolder(cacheFolder);
                PatchFiles.DeleteFile(curFile);
                PatchFiles.DeleteFile(commitFile);
                return;
            }

            ULogger.Log(0, "finishing the interrupted patch of version {0}: {1} files", current!.verCode, cached.Count);
            foreach (var rel in cached)
            {
                PatchFiles.Replace(cacheFolder + "/" + rel, Patcher(rel));
                ABundlePath.AllFilesInPatcher.Add(rel);
            }

            DiscardFolder(cacheFolder);
            PatchFiles.DeleteFile(commitFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ULogger.Error(0, e);
        }
    }

    /// <summary>The names of the commit's list, or none when it cannot be read.</summary>
    private static List<string>? ReadCommitList(string path)
    {
        try
        {
            return JsonConvert.DeserializeObject<List<string>>(File.ReadAllText(path), new JsonSerializerSettings { MetadataPropertyHandling = MetadataPropertyHandling.Ignore, MaxDepth = 4 });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Code files are loaded and run, so the load sequence is handed on only when every entry is a file of the
    /// record and matches its size and hash on disk (a hash is required). Returns 0, or the failure code.
    /// </summary>
    internal static int VerifyLoadSequence(VersionInfo? record)
    {
        var sequence = record?.loadSequence;
        if (sequence is null)
            return 0;
        foreach (var name in sequence)
        {
            if (record!.assets is null || !record.assets.TryGetValue(name, out var entry))
            {
                ULogger.Error(0, "code file {0} is not a file of its record; the load sequence is not handed on", name);
                return (int)LocalCode.FAILED;
            }

            var path = ABundlePath.GetAbsoluteUrl(name);
            var mismatch = path is null ? "refused" : PatchFiles.Mismatch(path, entry.size, entry.hash, hashRequired: true);
            if (mismatch is not null)
            {
                ULogger.Error(0, "code file {0} does not match its record ({1}); the load sequence is not handed on", name, mismatch);
                return (int)LocalCode.FAILED;
            }
        }

        return 0;
    }

    private static bool IsCodeFile(string name) => IsCodeFile(name, Brief?.PatchingInfo);

    /// <summary>Code is taken only with a matching hash: files the record loads at start-up, and what looks like code wherever it lies.</summary>
    private static bool IsCodeFile(string name, VersionInfo? record) =>
        VersionInfo.IsCodeFile(name) || (record?.loadSequence is { } sequence && Array.IndexOf(sequence, name) >= 0);
}
