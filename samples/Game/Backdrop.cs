using System.Numerics;
using Engine;
using Tessel.R9.Framework;
using Engine.UI;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Game;

/// <summary>
/// A dim panel behind the start-up's lines in the middle of the window, so they stay legible over the bright lanes
/// of the arena once it is drawn behind the UI. Drawn before every other child of the UI root and deaf to the pointer.
/// Once the match view takes the whole picture the panel goes and the start-up's lines are switched off with it:
/// they would sit over the player's hero in the middle of the window.
/// </summary>
public static class Backdrop
{
    public const string Name = "MatchBackdrop";
    public static readonly Color Shade = new(0.05f, 0.06f, 0.09f, 0.62f);

    /// <summary>Left, bottom, right and top of the panel as fractions of the window (0 the bottom).</summary>
    public static readonly Vector4 Area = new(0.16f, 0.06f, 0.84f, 0.57f);

    /// <summary>
    /// The start-up's lines across the middle of the UI root: the start scene's product name, what the update handed
    /// on, and the game logic's own label. The reason of a skipped update stays: it runs along the bottom edge, clear
    /// of the hero, and says why the player plays what is installed.
    /// </summary>
    public static readonly string[] StartLines = ["ProductName", HandOnLines.ResultName, Entry.LabelName];

    public static void Show()
    {
        if (UINode.UiRoot is not { } root)
            return;
        ShowLines(root, true);
        if (SceneObject.Find(Name) is not null)
            return;
        var obj = new SceneObject(Name, typeof(RectTransform), typeof(Image));
        obj.Layer = LayerMask.UILayer;
        var rect = (RectTransform)obj.Transform;
        rect.SetParent(root, false);
        rect.SetSiblingIndex(0);
        rect.AnchorMin = new Vector2(Area.X, Area.Y);
        rect.AnchorMax = new Vector2(Area.Z, Area.W);
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        var image = obj.GetComponent<Image>()!;
        image.Color = Shade;
        image.RaycastTarget = false;
    }

    /// <summary>Takes the panel and the start-up's lines away: the match view needs the whole picture.</summary>
    public static void Hide()
    {
        SceneObject.Find(Name).Destory(0f);
        if (UINode.UiRoot is { } root)
            ShowLines(root, false);
    }

    private static void ShowLines(Transform root, bool shown)
    {
        foreach (var name in StartLines)
            root.Find(name)?.SceneObject.SetActive(shown);
    }
}
