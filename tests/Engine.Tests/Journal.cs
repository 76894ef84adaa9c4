namespace Engine.Tests;

/// <summary>What the test behaviours did, in order. Tests run one at a time, so one shared list is enough.</summary>
internal static class Journal
{
    private static readonly List<string> LineList = new();

    public static IReadOnlyList<string> Lines => LineList;

    public static void Add(string line) => LineList.Add(line);

    public static void Clear() => LineList.Clear();

    /// <summary>The lines so far, and a fresh start for the next part of the test.</summary>
    public static string[] Take()
    {
        var lines = LineList.ToArray();
        LineList.Clear();
        return lines;
    }
}
