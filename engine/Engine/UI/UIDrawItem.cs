namespace Engine.UI;

/// <summary>
/// One thing to draw: its canvas, the graphic and its rectangle on the screen (pixels, origin lower left).
/// <para>
/// <see cref="IsClipped"/> says the graphic lies below a mask: only the part inside <see cref="ClipRect"/> (screen
/// pixels) is drawn or hit. <see cref="EffectColor"/> set marks a copy of the graphic drawn by a shadow or an outline
/// behind it, in that colour; such a copy is never hit by the pointer.
/// </para>
/// </summary>
public readonly record struct UIDrawItem(Canvas Canvas, Graphic Graphic, Rect ScreenRect, Rect ClipRect = default, bool IsClipped = false, Color? EffectColor = null)
{
    /// <summary>Whether the screen point lies on the drawn part of this item.</summary>
    public bool Contains(System.Numerics.Vector2 point) => ScreenRect.Contains(point) && (!IsClipped || ClipRect.Contains(point));
}
