namespace Engine.UI;

/// <summary>
/// How one character sits on its line, in UI units at the text's size: how far the pen moves on, and the rectangle
/// its ink covers, from the pen (x) and from the top of the line (y, downwards). A character without ink has a zero size.
/// </summary>
public readonly record struct GlyphMetrics(float Advance, float InkLeft, float InkTop, float InkWidth, float InkHeight);
