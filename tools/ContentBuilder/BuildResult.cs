namespace Tessel.Tools.ContentBuilder;

/// <summary>What a build wrote: the bundle paths, and every file relative to the output folder, in writing order.</summary>
public sealed class BuildResult
{
    public List<string> Bundles { get; } = [];

    public List<string> Files { get; } = [];

    /// <summary>The asset-to-bundle table as written (lower-case asset path to bundle path).</summary>
    public SortedDictionary<string, string> Asset2Bundle { get; } = new(StringComparer.Ordinal);
}
