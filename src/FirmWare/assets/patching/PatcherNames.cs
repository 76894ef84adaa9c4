namespace Tessel.R9.FirmWare;

/// <summary>
/// The names the patcher keeps for itself inside the patch folder: its record folder ("version/"), the lists of
/// files fetched while playing ("OnlineAssets/") and the temporary names of files being written. A version record
/// whose file names reach one of them could replace the patcher's own files (the installed record, say), so such
/// a record is refused, by the content builder when it publishes and by the client when it reads.
/// </summary>
public static class PatcherNames
{
    /// <summary>Folders directly under the patch folder that belong to the patcher.</summary>
    public static readonly IReadOnlyList<string> OwnFolders = ["version", "OnlineAssets"];

    /// <summary>Endings of files that are being written and are not yet what their name says.</summary>
    public static readonly IReadOnlyList<string> TempEndings = [PatchFiles.TempEnding];

    /// <summary>
    /// True when <paramref name="relPath"/> may name a file of a version record: a safe relative path that is not
    /// in one of the patcher's folders and has no part with a temporary ending. Compared without regard to case,
    /// so that a file system that ignores case cannot be used to reach the same file.
    /// </summary>
    public static bool IsRecordName(string? relPath) => PathGuard.IsSafeRelative(relPath) && Clash(relPath!) is null;

    /// <summary>Why <paramref name="relPath"/> clashes with the patcher's own names, or none when it does not.</summary>
    public static string? Clash(string relPath)
    {
        ArgumentNullException.ThrowIfNull(relPath);
        var slash = relPath.IndexOf('/', StringComparison.Ordinal);
        var first = slash < 0 ? relPath : relPath[..slash];
        foreach (var folder in OwnFolders)
        {
            if (string.Equals(first, folder, StringComparison.OrdinalIgnoreCase))
                return $"the folder \"{folder}\" belongs to the patcher";
        }

        foreach (var part in relPath.Split('/'))
        {
            foreach (var ending in TempEndings)
            {
                if (part.EndsWith(ending, StringComparison.OrdinalIgnoreCase))
                    return $"names ending \"{ending}\" are the patcher's temporary files";
            }
        }

        return null;
    }
}
