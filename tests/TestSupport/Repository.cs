namespace Tessel.TestSupport;

/// <summary>The checkout the tests run from: found by walking up from the test binaries to the solution file.</summary>
public static class Repository
{
    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tessel.slnx")))
                dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("the repository root (Tessel.slnx) was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The build description of the sample content, as the client's build uses it.</summary>
    public static string SampleContentDescription => Path.Combine(Root, "samples", "content", "content.json");
}
