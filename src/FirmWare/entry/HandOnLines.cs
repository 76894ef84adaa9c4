using System.Globalization;
using Engine;

namespace Tessel.R9.FirmWare;

/// <summary>
/// What the update handed on, in words, kept on the start screen under the game: the installed version and the code
/// files, and, when the update was skipped, its reason (the patch screen closes at once, so the reason stays here).
/// </summary>
public static class HandOnLines
{
    public const string ResultName = "PatchResult";
    public const string SkippedName = "PatchSkipped";
    public static readonly Color ResultColor = new(0.85f, 0.9f, 1f, 1f);

    public static string Describe(string[]? loadSequence) =>
        string.Format(
            CultureInfo.InvariantCulture,
            "Version {0} ({1}) is installed. Code files to load: {2}",
            VersionHelper.CurVersionName,
            VersionHelper.CurVersionNumber,
            loadSequence is null ? "the built-in default list" : string.Join(", ", loadSequence));

    public static void Show(string[]? loadSequence)
    {
        var line = Describe(loadSequence);
        ULogger.Log(0, line);
        var root = UINode.UiRoot;
        if (root is null)
            return;
        UINode.Line(root, ResultName, line, 28, ResultColor, 0.15f, 0.3f);
        if (Patcher.SkipReason is { } skipped)
            UINode.Line(root, SkippedName, "Update skipped: " + skipped, 24, ResultColor, 0.05f, 0.15f);
    }
}
