using System.Numerics;
using Engine;
using Engine.UI;

namespace Tessel.R9.Client;

/// <summary>
/// The start scene: the UI camera "#UICamera", the UI root "#UIRoot" with its canvas, and the
/// event system "#EventSystem" — the anchors the boot layer finds by name — with the product name
/// shown in the middle.
/// </summary>
public static class StartScene
{
    public static readonly Color ClearColor = new(0.06f, 0.08f, 0.14f, 1f);
    public static readonly Color TitleColor = new(1f, 1f, 1f, 1f);
    public const int TitleSize = 60;

    public static void Build(string productName)
    {
        var ui = LayerMask.NameToLayer("UI");

        var camera = new SceneObject("#UICamera", typeof(Camera)).GetComponent<Camera>()!;
        camera.ClearColor = ClearColor;
        camera.Orthographic = true;
        camera.SceneObject.Layer = ui;

        var root = new SceneObject("#UIRoot", typeof(RectTransform), typeof(Canvas));
        root.Layer = ui;

        new SceneObject("#EventSystem", typeof(EventSystem));

        var title = new SceneObject("ProductName", typeof(RectTransform), typeof(Text));
        title.Layer = ui;
        var rect = (RectTransform)title.Transform;
        rect.SetParent(root.Transform, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        var text = title.GetComponent<Text>()!;
        text.Value = productName;
        text.FontSize = TitleSize;
        text.Color = TitleColor;
        text.Alignment = TextAlignment.Center;
    }
}
