namespace Tessel.Tools.ContentBuilder;

/// <summary>Relative paths of a build: slash-separated, not rooted, without empty, "." or ".." parts.</summary>
internal static class RelativePath
{
    public static string Check(string? path, string what)
    {
        if (string.IsNullOrEmpty(path) || path.StartsWith('/') || path.Contains('\\') || path.Contains('\0') || Path.IsPathRooted(path))
            throw new BuildException($"{what} '{path}' is not a plain relative path");
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
                throw new BuildException($"{what} '{path}' is not a plain relative path");
        }

        return path;
    }

    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/>.</summary>
    public static string Under(string root, string relative, string what) =>
        Path.Combine(root, Check(relative, what).Replace('/', Path.DirectorySeparatorChar));
}
