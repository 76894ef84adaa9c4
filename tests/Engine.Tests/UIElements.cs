using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

/// <summary>Builds UI elements at screen rectangles for the pointer tests.</summary>
internal static class UIElements
{
    /// <summary>An object with a graphic of type T under <paramref name="parent"/>, covering <paramref name="rect"/> on the screen.</summary>
    internal static SceneObject AddGraphic<T>(string name, SceneObject parent, Rect rect)
        where T : Graphic
    {
        var obj = new SceneObject(name, typeof(RectTransform), typeof(T));
        var t = (RectTransform)obj.Transform;
        t.SetParent(parent.Transform, false);
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        var parentMin = ((RectTransform)parent.Transform).WorldRect.Min;
        t.AnchoredPosition = rect.Min - parentMin;
        t.SizeDelta = rect.Size;
        return obj;
    }
}
