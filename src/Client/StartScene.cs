using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Imaging;
using Engine.UI;
using Tessel.R9.Boot;

namespace Tessel.R9.Client;

/// <summary>
/// The start scene: the UI camera "#UICamera", the UI root "#UIRoot" with its canvas, the scene layer
/// "#Layer-Scene" (head titles and floating words over the world), the event system "#EventSystem" and
/// the splash layer "#Layer-Splash" with its image "Splash" — the anchors the boot layer and the
/// framework find by name — with the product name shown in the middle.
/// </summary>
public static class StartScene
{
    public static readonly Color ClearColor = new(0.06f, 0.08f, 0.14f, 1f);
    public static readonly Color TitleColor = new(1f, 1f, 1f, 1f);
    public const int TitleSize = 60;
    public const string SceneLayerName = "#Layer-Scene";

    /// <summary>The splash layer draws above every view of the start-up, the loading view included.</summary>
    public const int SplashSortOrder = 20000;

    /// <summary>
    /// Builds the scene. Only the engine's own layers are used here: the framework names the project's layers when it
    /// starts, and the start scene must not load a layer that may yet come from a bundle.
    /// </summary>
    public static void Build(string productName)
    {
        var ui = LayerMask.NameToLayer("UI");

        var camera = new SceneObject("#UICamera", typeof(Camera)).GetComponent<Camera>()!;
        camera.ClearColor = ClearColor;
        camera.Orthographic = true;
        camera.SceneObject.Layer = ui;

        // The UI is laid out for 1280 x 720; the scaler keeps its proportions in every window from 640 x 360 up.
        var root = new SceneObject("#UIRoot", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        root.Layer = ui;
        AddSceneLayer(root.Transform, ui);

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

        BuildSplashLayer(root.Transform, ui);
    }

    /// <summary>The entry point "#Main", which starts the three code layers when it wakes.</summary>
    public static Main AddMain() => new SceneObject("#Main", typeof(Main)).GetComponent<Main>()!;

    // Until its first picture is read the splash shows a transparent one-pixel sprite, so the scene
    // below shows through instead of a flash of a blank white image.
    private static void BuildSplashLayer(Transform uiRoot, int layer)
    {
        var splashLayer = new SceneObject("#Layer-Splash", typeof(RectTransform), typeof(Canvas));
        splashLayer.Layer = layer;
        Stretch((RectTransform)splashLayer.Transform, uiRoot);
        var canvas = splashLayer.GetComponent<Canvas>()!;
        canvas.OverrideSorting = true;
        canvas.SortOrder = SplashSortOrder;

        var splash = new SceneObject("Splash", typeof(RectTransform), typeof(Image));
        splash.Layer = layer;
        Stretch((RectTransform)splash.Transform, splashLayer.Transform);
        var blank = new Texture("splash-blank", new DecodedImage(1, 1, new byte[4]));
        splash.GetComponent<Image>()!.Sprite = new Sprite("splash-blank", blank, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>
    /// The scene layer "#Layer-Scene" under the UI root, stretched over it: the UI that follows the world (head titles,
    /// floating words). Made first, so every view of the UI draws over it.
    /// </summary>
    public static SceneObject AddSceneLayer(Transform uiRoot, int layer)
    {
        var sceneLayer = new SceneObject(SceneLayerName, typeof(RectTransform));
        sceneLayer.Layer = layer;
        Stretch((RectTransform)sceneLayer.Transform, uiRoot);
        sceneLayer.Transform.SetSiblingIndex(0);
        return sceneLayer;
    }

    private static void Stretch(RectTransform rect, Transform parent)
    {
        rect.SetParent(parent, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }
}
