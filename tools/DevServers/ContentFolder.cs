namespace Tessel.DevServers;

/// <summary>Resolves a relative path of a request to a file inside one folder, and nowhere else.</summary>
public static class ContentFolder
{
    /// <summary>
    /// The full path of <paramref name="relative"/> under <paramref name="root"/>, or none when the name is empty,
    /// rooted, holds a backslash, a NUL, an empty, "." or ".." segment, or ends up outside the folder.
    /// </summary>
    public static string? Resolve(string root, string relative)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (string.IsNullOrEmpty(relative) || relative.Contains('\\') || relative.Contains('\0') || relative.StartsWith('/'))
            return null;
        foreach (var segment in relative.Split('/'))
        {
            if (segment is "" or "." or "..")
                return null;
        }

        var full = Path.GetFullPath(root);
        var candidate = Path.GetFullPath(Path.Combine(full, relative));
        var prefix = Path.EndsInDirectorySeparator(full) ? full : full + Path.DirectorySeparatorChar;
        return candidate.StartsWith(prefix, StringComparison.Ordinal) ? candidate : null;
    }
}
