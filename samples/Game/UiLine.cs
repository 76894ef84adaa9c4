using System.Numerics;
using Engine;
using Engine.UI;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Game;

/// <summary>The game logic's lines of text: a band across the whole UI root's width, between two heights (0 the bottom, 1 the top).</summary>
public static class UiLine
{
    /// <summary>Makes the line under the UI root, or none when the start scene has no UI.</summary>
    public static Text? Make(string name, float bottom, float top, int fontSize, Color color, string value = "")
    {
        if (UINode.UiRoot is not { } root)
            return null;
        var obj = new SceneObject(name, typeof(RectTransform), typeof(Text));
        obj.Layer = LayerMask.UILayer;
        var rect = (RectTransform)obj.Transform;
        rect.SetParent(root, false);
        rect.AnchorMin = new Vector2(0f, bottom);
        rect.AnchorMax = new Vector2(1f, top);
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        var text = obj.GetComponent<Text>()!;
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAlignment.Center;
        return text;
    }
}
