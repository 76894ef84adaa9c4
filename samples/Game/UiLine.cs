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
        return UINode.Line(root, name, value, fontSize, color, bottom, top);
    }
}
