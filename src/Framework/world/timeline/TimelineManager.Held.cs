namespace Tessel.R9.Framework;

public static partial class TimelineManager
{
    /// <summary>One load into a director: its path, and whether it answered with the asset the director now holds.</summary>
    private sealed class Held(string path)
    {
        public string Path { get; } = path;

        public bool Loaded { get; set; }
    }
}
