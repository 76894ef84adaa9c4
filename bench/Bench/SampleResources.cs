namespace Bench;

/// <summary>The sample content's resource files, found above the benchmark's folder (the repository's own copy).</summary>
internal static class SampleResources
{
    /// <summary>The full path of resource <paramref name="path"/> ("UI/View/BubbleWord.tpl").</summary>
    public static string Find(string path)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "content", "resources", path);
            if (File.Exists(candidate))
                return candidate;
        }

        throw new FileNotFoundException("the sample resource was not found above the bench's folder", path);
    }
}
