namespace Engine.Tests;

/// <summary>What the test behaviours did, in order. Tests run one at a time, so one shared list is enough.</summary>
internal static class Journal
{
    private static readonly List<string> s_lines = new();

    public static IReadOnlyList<string> Lines => s_lines;

    public static void Add(string line) => s_lines.Add(line);

    public static void Clear() => s_lines.Clear();

    /// <summary>The lines so far, and a fresh start for the next part of the test.</summary>
    public static string[] Take()
    {
        var lines = s_lines.ToArray();
        s_lines.Clear();
        return lines;
    }
}
