using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.UI;

namespace Tessel.R9.Boot;

/// <summary>
/// Ends the start visibly: the reason goes to the log as an error and onto the screen, above every start-up view,
/// so that a start that cannot go on never looks like a hang.
/// </summary>
public static class StartFailure
{
    public const string ObjectName = "#StartFailure";
    public const int SortOrder = 30000;
    public static readonly Color TextColor = new(1f, 0.55f, 0.5f, 1f);

    /// <summary>The last reason shown, or none.</summary>
    public static string? Reason { get; private set; }

    public static void Show(string reason)
    {
        Reason = reason;
        Log.Error("The start has stopped: " + reason);
        var root = SceneObject.Find("#UIRoot");
        if (root is null || root.Transform is not RectTransform rootRect)
            return;
        var layer = LayerMask.NameToLayer("UI");
        var panel = SceneObject.Find(ObjectName);
        if (panel is null)
        {
            panel = new SceneObject(ObjectName, typeof(RectTransform), typeof(Canvas), typeof(Text));
            panel.Layer = layer;
            var rect = (RectTransform)panel.Transform;
            rect.SetParent(rootRect, false);
            rect.AnchorMin = new Vector2(0.05f, 0.05f);
            rect.AnchorMax = new Vector2(0.95f, 0.3f);
            rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
            var canvas = panel.GetComponent<Canvas>()!;
            canvas.OverrideSorting = true;
            canvas.SortOrder = SortOrder;
        }

        var text = panel.GetComponent<Text>()!;
        text.Value = "The game cannot start: " + reason;
        text.FontSize = 24;
        text.Color = TextColor;
        text.Alignment = TextAlignment.Center;
    }

    internal static void Reset() => Reason = null;
}
