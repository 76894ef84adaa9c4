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
            FinishPatch(Patcher(PatchingFile), Patcher(CurrentFile));
            MoveCache2Patch();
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

    private static void DownLoadDiffFiles(List<string> excludeFiles, Action<int> callback)
    {
        var brief = Brief!;
        var diff = brief.PatchingDiff!;
        if (diff.Count == 0)
        {
            FinishDownloads(0, callback);
            return;
        }

        var exclude = new HashSet<string>(excludeFiles, StringComparer.Ordinal);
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

        AsyncHelper.Waterfall(groups, code => FinishDownloads(code, callback), true);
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
    /// The end of the downloads: every cached file is checked once more against the patching record, and only then
    /// does the record take the latest version, which marks the patch as ready to commit.
    /// </summary>
    private static void FinishDownloads(int code, Action<int> callback)
    {
        var brief = Brief!;
        if (code == 0)
            code = CheckCache(brief.PatchingInfo!, Patcher(CurrentFile));
        if (code == 0)
        {
            brief.PatchingInfo!.verCode = brief.LatestVersion;
            WritePatching(brief.PatchingInfo);
        }

        callback(code);
    }

    /// <summary>
    /// Checks every file of the patch cache against <paramref name="record"/>: a file the record does not list is
    /// dropped, and a file that does not match is dropped and its entry set back to the installed one, so that a
    /// retry fetches it again. Returns 0 when every cached file matches.
    /// </summary>
    private static int CheckCache(VersionInfo record, string curFile)
    {
        var cacheFolder = ABundlePath.PatcherCacheFolder!;
        var code = 0;
        VersionInfo? installed = null;
        foreach (var rel in PatchFiles.RelativeFiles(cacheFolder))
        {
            var full = cacheFolder + "/" + rel;
            if (!record.assets!.TryGetValue(rel, out var entry))
            {
                ULogger.Warn(0, "patch cache file {0} belongs to no record entry and is dropped", rel);
                PatchFiles.DeleteFile(full);
                continue;
            }

            var mismatch = PatchFiles.Mismatch(full, entry.size, entry.hash, IsCodeFile(rel));
            if (mismatch is null)
                continue;
            ULogger.Error(0, "patch file {0} does not match its record ({1}); it is fetched again", rel, mismatch);
            PatchFiles.DeleteFile(full);
            installed ??= RecordFiles.TryRead(curFile);
            if (installed is not null && installed.assets!.TryGetValue(rel, out var old))
                record.assets[rel] = new PatchAssetInfo(old);
            else
                record.assets.Remove(rel);
            code = (int)LocalCode.FAILED;
        }

        if (code != 0)
            WritePatching(record);
        return code;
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
    /// Finishes a commit that a stop interrupted: with no patching record but a patch cache, the current record is
    /// already the new version and the cached files are the rest of it. Each is checked against the current record
    /// and moved into place. Should one not match, the installed record can no longer be trusted: it is deleted
    /// with the cache, and the next check fetches the base version's record and patches from there.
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
            if (File.Exists(Patcher(PatchingFile)) || !Directory.Exists(cacheFolder))
                return;
            var curFile = Patcher(CurrentFile);
            var current = File.Exists(curFile) ? RecordFiles.TryRead(curFile) : null;
            var files = PatchFiles.RelativeFiles(cacheFolder);
            string? bad = current is null ? "no readable current record" : null;
            foreach (var rel in files)
            {
                if (bad is not null)
                    break;
                if (!current!.assets!.TryGetValue(rel, out var entry))
                    bad = rel + " is not in the current record";
                else if (PatchFiles.Mismatch(cacheFolder + "/" + rel, entry.size, entry.hash, IsCodeFile(rel, current)) is { } why)
                    bad = rel + ": " + why;
            }

            if (bad is not null)
            {
                ULogger.Error(0, "the interrupted patch cannot be finished ({0}); the installed record is fetched again", bad);
                DiscardFolder(cacheFolder);
                PatchFiles.DeleteFile(curFile);
                return;
            }

            ULogger.Log(0, "finishing the interrupted patch of version {0}: {1} files", current!.verCode, files.Count);
            foreach (var rel in files)
            {
                PatchFiles.Replace(cacheFolder + "/" + rel, Patcher(rel));
                ABundlePath.AllFilesInPatcher.Add(rel);
            }

            DiscardFolder(cacheFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ULogger.Error(0, e);
        }
    }

    /// <summary>
    /// Code files are loaded and run, so the load sequence is handed on only when every entry that names a file of
    /// the record matches its size and hash on disk (a hash is required). Returns 0, or the failure code.
    /// </summary>
    internal static int VerifyLoadSequence(VersionInfo? record)
    {
        var sequence = record?.loadSequence;
        if (sequence is null)
            return 0;
        foreach (var name in sequence)
        {
            if (record!.assets is null || !record.assets.TryGetValue(name, out var entry))
                continue;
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
