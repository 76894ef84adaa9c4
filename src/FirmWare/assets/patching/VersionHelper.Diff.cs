namespace Tessel.R9.FirmWare;

public static partial class VersionHelper
{
    /// <summary>
    /// Works out what the patch must fetch, resuming an earlier patch where possible. Returns 0 (fetch
    /// <c>PatchingDiff</c>), or 65550 when an earlier patch turned out to be complete and was committed here.
    /// </summary>
    private static int CalDiffVersionInfo(List<string> excludeFiles, VersionInfo cur, VersionInfo latest)
    {
        var brief = Brief!;
        var patchingFile = Patcher(PatchingFile);
        VersionInfo? patching = null;
        if (File.Exists(patchingFile))
        {
            patching = RecordFiles.TryRead(patchingFile);
            if (patching is not null && patching.verCode != brief.CurVersion && patching.verCode != brief.LatestVersion)
                patching = null;
        }

        var cacheFolder = ABundlePath.PatcherCacheFolder!;
        if (patching is not null)
            ForgetLostFiles(patching, cur, excludeFiles, cacheFolder);
        if (patching is null)
        {
            // The cache goes before the record is replaced: a cache without a patching record means a commit
            // whose files are still to be moved, and must never be left by a discarded patch.
            DiscardFolder(cacheFolder);
            RecordFiles.Write(patchingFile, cur);
            patching = RecordFiles.TryRead(patchingFile)!;
        }

        brief.PatchingInfo = patching;
        patching.loadSequence = latest.loadSequence;
        var restart = new Dictionary<string, PatchAssetInfo>();
        GetDifferenceInStage(cur.assets, latest.assets, latest.launcher ?? [], restart);
        brief.Restart = restart.Count > 0;
        brief.PatchingDiff = new();

        if (patching.verCode != brief.LatestVersion)
        {
            GetDifferenceInStage(patching.assets, latest.assets, latest.assets!.Keys, brief.PatchingDiff);
            brief.PatcherSize = AllFileSize(brief.PatchingDiff, excludeFiles);
            return 0;
        }

        // Every file is in the cache but not installed yet: the download step has nothing to fetch, checks the
        // cache once more (fetching again what went missing) and commits. A commit renames the patching record away
        // before it moves a file, so a record at the latest version without a cache is never a half-done commit:
        // either the patch brought no file to fetch, or the cache was lost, and the check finds out which.
        brief.PatcherSize = 0;
        return 0;
    }

    /// <summary>
    /// Sets back to the installed entry every file that a resumed patching record claims as fetched but whose copy
    /// is missing from the cache or has the wrong size, so that the difference fetches it again. (The final check
    /// before the commit compares hashes as well.)
    /// </summary>
    private static void ForgetLostFiles(VersionInfo patching, VersionInfo cur, List<string> excludeFiles, string cacheFolder)
    {
        if (patching.verCode == Brief!.LatestVersion)
            return;
        var lost = new List<string>();
        foreach (var (name, entry) in patching.assets!)
        {
            if (excludeFiles.Contains(name) || (cur.assets is not null && cur.assets.TryGetValue(name, out var had) && had.version == entry.version))
                continue;
            if (PatchFiles.Mismatch(cacheFolder + "/" + name, entry.size, null, hashRequired: false) is not null)
                lost.Add(name);
        }

        foreach (var name in lost)
        {
            ULogger.Warn(0, "patch: {0} was fetched before but is not in the cache any more; it is fetched again", name);
            if (cur.assets is not null && cur.assets.TryGetValue(name, out var old))
                patching.assets[name] = new PatchAssetInfo(old);
            else
                patching.assets.Remove(name);
        }
    }

    /// <summary>
    /// Adds to <paramref name="result"/> a copy of <paramref name="to"/>'s entry for every name of
    /// <paramref name="stage"/> that <paramref name="from"/> lacks or holds at another version. Sizes are not
    /// compared; entries only <paramref name="from"/> has are left alone.
    /// </summary>
    private static void GetDifferenceInStage(IDictionary<string, PatchAssetInfo>? from, IDictionary<string, PatchAssetInfo>? to, IEnumerable<string> stage, IDictionary<string, PatchAssetInfo> result)
    {
        if (to is null)
            return;
        foreach (var name in stage)
        {
            if (!to.TryGetValue(name, out var entry))
                continue;
            if (from is null || !from.TryGetValue(name, out var old) || old.version != entry.version)
                result[name] = new PatchAssetInfo(entry);
        }
    }

    /// <summary>Bytes to fetch: the sizes of the entries not left to download while playing, summed in 64 bits.</summary>
    private static ulong AllFileSize(IDictionary<string, PatchAssetInfo> patchingDiff, List<string> excludeFiles)
    {
        var exclude = new HashSet<string>(excludeFiles, StringComparer.Ordinal);
        ulong size = 0;
        foreach (var (name, entry) in patchingDiff)
        {
            if (!exclude.Contains(name))
                size += entry.size;
        }

        return size;
    }
}
