namespace Engine.UI;

/// <summary>One graphic to draw: its canvas, the graphic and its rectangle on the screen (pixels, origin lower left).</summary>
public readonly record struct UIDrawItem(Canvas Canvas, Graphic Graphic, Rect ScreenRect);
