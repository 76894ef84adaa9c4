/*
 * Builds the scene objects that the splash and patch view tests expect to exist before their code
 * runs: a camera, an event system, the UI root and, on request, the splash layer with its image.
 * The layer sorts at 20000, above the patch view's canvas at 10000, so it covers that view until
 * it is destroyed.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>The anchors of the client's start scene that the start-up screens look for: the UI root and the splash layer.</summary>
internal static class StartSceneFixture
{
    public static (RectTransform UiRoot, Image Splash) Build(bool withSplashLayer = true)
    {
        new SceneObject("#UICamera", typeof(Camera));
        new SceneObject("#EventSystem", typeof(EventSystem));
        var root = new SceneObject("#UIRoot", typeof(RectTransform), typeof(Canvas));
        Image? splash = null;
        if (withSplashLayer)
        {
            var layer = new SceneObject("#Layer-Splash", typeof(RectTransform), typeof(Canvas));
            Stretch(layer, root.Transform);
            var canvas = layer.GetComponent<Canvas>()!;
            canvas.OverrideSorting = true;
            canvas.SortOrder = 20000;
            var image = new SceneObject("Splash", typeof(RectTransform), typeof(Image));
            Stretch(image, layer.Transform);
            splash = image.GetComponent<Image>();
        }

        // Splash is null when the layer was left out, despite the non-nullable type, so such
        // callers must use only UiRoot.
        return ((RectTransform)root.Transform, splash!);
    }

    private static void Stretch(SceneObject obj, Transform parent)
    {
        var r = (RectTransform)obj.Transform;
        r.SetParent(parent, false);
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.OffsetMin = r.OffsetMax = Vector2.Zero;
    }
}
