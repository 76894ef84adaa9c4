namespace Tessel.R9.FirmWare;

/// <summary>
/// The rule for relative paths that can come from outside the package (patch lists, version records, table
/// entries, manifest dependencies): such a path is followed only when it stays inside its root folder. Rooted
/// paths, "." and ".." parts, empty parts, backslashes and NUL characters are refused.
/// </summary>
public static class PathGuard
{
    /// <summary>True for a slash-separated relative path that cannot leave the folder it is joined to.</summary>
    public static bool IsSafeRelative(string? relPath)
    {
        if (string.IsNullOrEmpty(relPath) || relPath[0] == '/' || Path.IsPathRooted(relPath))
            return false;
        if (relPath.Contains('\\') || relPath.Contains('\0'))
            return false;
        foreach (var part in relPath.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
                return false;
        }

        return true;
    }

    /// <summary>
    /// Joins <paramref name="relPath"/> to <paramref name="root"/> when it is safe, and checks that the full path
    /// still lies under the root. False (and no path) otherwise.
    /// </summary>
    public static bool TryResolve(string? root, string? relPath, out string fullPath)
    {
        fullPath = string.Empty;
        if (string.IsNullOrEmpty(root) || !IsSafeRelative(relPath))
            return false;
        var rootFull = Path.GetFullPath(root).TrimEnd('/');
        var full = Path.GetFullPath(rootFull + "/" + relPath);
        if (!full.StartsWith(rootFull + "/", StringComparison.Ordinal))
            return false;
        fullPath = full;
        return true;
    }

    /// <summary>As <see cref="TryResolve"/>, with the refusal written to the log; none when refused.</summary>
    public static string? Resolve(string? root, string? relPath)
    {
        if (TryResolve(root, relPath, out var full))
            return full;
        ULogger.Error(0, "Refused the path \"{0}\" under \"{1}\": only a relative path that stays inside its folder is followed.", relPath, root);
        return null;
    }
}
