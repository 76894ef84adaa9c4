namespace Engine.UI;

/// <summary>
/// Clips the graphics below its object to the shape of the graphic on the object itself (an image, say a viewport's
/// background). The shape is the graphic's rectangle on the screen; <see cref="ShowMaskGraphic"/> off keeps the
/// shape but does not draw the graphic. Without an enabled graphic on its object the mask clips everything below it
/// away, as a shape of nothing would.
/// </summary>
[RequiresRectTransform]
public sealed class Mask : Behaviour
{
    /// <summary>Whether the graphic that gives the shape is drawn as well.</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    /// <summary>The graphic whose shape clips, or none.</summary>
    public Graphic? Graphic
    {
        get
        {
            var g = SceneObject.GetComponent<Graphic>();
            return g is { IsActiveAndEnabled: true } ? g : null;
        }
    }

    /// <summary>The clipping shape on the screen: the graphic's rectangle, empty without a graphic.</summary>
    public Rect ClipRect => Graphic is { } g ? g.ScreenRect : new Rect(RectTransform.WorldRect.Center, default);

    public RectTransform RectTransform => (RectTransform)Transform;
}
