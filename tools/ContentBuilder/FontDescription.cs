using Newtonsoft.Json;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// A font the build takes from the machine rather than from the sources (a font package's file, too large and
/// licensed on its own terms, so it stays out of the repository): the absolute file and the package that installs it.
/// </summary>
public sealed class FontDescription
{
    [JsonProperty("file")]
    public string File { get; set; } = string.Empty;

    /// <summary>The system package that installs the file, named in the error when it is missing.</summary>
    [JsonProperty("package")]
    public string? Package { get; set; }
}
