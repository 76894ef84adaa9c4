using System.Numerics;
using Engine;
using Engine.UI;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Game;

/// <summary>One short line at the top of the window that says how the match's set-up went, so a failure is seen, not only logged.</summary>
public static class StatusLine
{
    public const string Name = "GameStatus";
    public static readonly Color OkColor = new(0.95f, 0.95f, 0.85f, 1f);
    public static readonly Color FailColor = new(1f, 0.45f, 0.4f, 1f);

    private static Text? s_text;

    public static string? Value => EngineObject.IsAlive(s_text) ? s_text!.Value : null;

    public static void Show(string line, bool failed = false)
    {
        if (failed)
            ULogger.Error(0, "Tessel.R9.Game: {0}", line);
        else
            ULogger.Log(0, "Tessel.R9.Game: {0}", line);
        var text = Text();
        if (text is null)
            return;
        text.Value = line;
        text.Color = failed ? FailColor : OkColor;
    }

    private static Text? Text()
    {
        if (EngineObject.IsAlive(s_text))
            return s_text;
        if (UINode.UiRoot is not { } root)
            return null;
        var obj = new SceneObject(Name, typeof(RectTransform), typeof(Text));
        obj.Layer = LayerMask.UILayer;
        var rect = (RectTransform)obj.Transform;
        rect.SetParent(root, false);
        rect.AnchorMin = new Vector2(0f, 0.9f);
        rect.AnchorMax = new Vector2(1f, 0.98f);
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        s_text = obj.GetComponent<Text>()!;
        // Large enough to read in the smallest window, where the UI is drawn at half size.
        s_text.FontSize = 30;
        s_text.Alignment = TextAlignment.Center;
        return s_text;
    }
}
