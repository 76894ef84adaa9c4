namespace Engine.UI;

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/>, which clips it (put a mask on the
/// viewport). Dragging moves the content by the pointer's movement along the enabled axes, kept from leaving the
/// viewport's edges when it is larger than the viewport.
/// </summary>
[RequiresRectTransform]
public sealed class ScrollRect : Behaviour, IDragHandler, IBeginDragHandler, IEndDragHandler
{
    public RectTransform? Viewport { get; set; }

    public RectTransform? Content { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Content is null)
            return;
        var view = Viewport ?? (RectTransform)Transform;
        var scale = Content.LossyScale;
        var d = eventData.Delta;
        var move = new System.Numerics.Vector2(Horizontal && scale.X != 0f ? d.X / scale.X : 0f, Vertical && scale.Y != 0f ? d.Y / scale.Y : 0f);
        Content.AnchoredPosition += move;
        Clamp(view);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    // Brings a content larger than the viewport back so that it covers the viewport on each axis.
    private void Clamp(RectTransform view)
    {
        var c = Content!.WorldRect;
        var v = view.WorldRect;
        var shift = System.Numerics.Vector2.Zero;
        if (c.Width > v.Width)
            shift.X = c.XMin > v.XMin ? v.XMin - c.XMin : c.XMax < v.XMax ? v.XMax - c.XMax : 0f;
        if (c.Height > v.Height)
            shift.Y = c.YMin > v.YMin ? v.YMin - c.YMin : c.YMax < v.YMax ? v.YMax - c.YMax : 0f;
        var scale = Content.LossyScale;
        if (shift != System.Numerics.Vector2.Zero && scale.X != 0f && scale.Y != 0f)
            Content.AnchoredPosition += new System.Numerics.Vector2(shift.X / scale.X, shift.Y / scale.Y);
    }
}
