namespace Engine.UI;

/// <summary>A visible UI element: something the renderer draws in the rectangle of its object.</summary>
[RequiresRectTransform]
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The element's rectangle on the screen, in pixels with the origin at the lower left.</summary>
    public Rect ScreenRect => RectTransform.WorldRect;
}
