using System.Numerics;
using Engine;
using Engine.UI;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Client;

/// <summary>
/// Starts the boot layer's road until the boot entry and the script host exist: records the main thread, makes the
/// patch screen and runs the patcher. When the patcher hands on its code files, it shows what the boot entry would
/// load, since nothing loads them yet, and lets the patch screen close.
/// </summary>
public static class BootStandIn
{
    public const string ResultName = "PatchResult";
    public const string SkippedName = "PatchSkipped";
    public static readonly Color ResultColor = new(0.85f, 0.9f, 1f, 1f);

    /// <summary>Starts the update; <paramref name="updateServer"/>, when given, replaces the package's update server address.</summary>
    public static void Start(Uri? updateServer)
    {
        if (DebugSetting.Instance is { } debug)
            debug.MainThreadID = Environment.CurrentManagedThreadId;
        if (updateServer is not null && PackageSetting.Instance is { } package)
        {
            package.PhpServer.SetIP(updateServer.Scheme + "://" + updateServer.Host);
            package.PhpServer.SetPort(updateServer.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        var view = new UIPatcherView();
        Patcher.DoPatcher(OnPatched, view);
    }

    /// <summary>What the patcher handed on, in words: the installed version and the code files, or the default list.</summary>
    public static string Describe(string[]? loadSequence) =>
        string.Format(
            System.Globalization.CultureInfo.InvariantCulture,
            "Version {0} ({1}) is installed. Code files to load: {2}",
            VersionHelper.CurVersionName,
            VersionHelper.CurVersionNumber,
            loadSequence is null ? "the built-in default list" : string.Join(", ", loadSequence));

    private static void OnPatched(string[]? loadSequence)
    {
        var line = Describe(loadSequence);
        Console.WriteLine(line);
        // No game logic reports its loading yet: the screen may close as soon as its bar is full.
        UIPatcherView.InitialProgressBar = 100;
        var root = UINode.UiRoot;
        if (root is null)
            return;
        Line(root, ResultName, line, 28, 0.15f, 0.3f);
        // The patch screen closes at once here, so the reason of a skipped update stays on this one.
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
