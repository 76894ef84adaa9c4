using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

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
        Line(root, ResultName, line, 28, 0.15f, 0.3f);
        if (Patcher.SkipReason is { } skipped)
            Line(root, SkippedName, "Update skipped: " + skipped, 24, 0.05f, 0.15f);
    }

    private static void Line(RectTransform root, string name, string value, int size, float bottom, float top)
    {
        var obj = new SceneObject(name, typeof(RectTransform), typeof(Text));
        obj.Layer = LayerMask.NameToLayer("UI");
        var rect = (RectTransform)obj.Transform;
        rect.SetParent(root, false);
        rect.AnchorMin = new Vector2(0f, bottom);
        rect.AnchorMax = new Vector2(1f, top);
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        var text = obj.GetComponent<Text>()!;
        text.Value = value;
        text.FontSize = size;
        text.Color = ResultColor;
        text.Alignment = TextAlignment.Center;
    }
}
