using System.Numerics;

namespace Engine.UI;

/// <summary>
/// What the text generator lays a text out with: font and size, the colour of text outside colour markup, the
/// rectangle (its size; a zero width means no wrapping, a zero height no vertical room to align in) and the pivot
/// the positions are measured from, the alignment, and whether markup counts.
/// </summary>
public readonly record struct TextGenerationSettings(
    Assets.Font? Font,
    int FontSize,
    Color Color,
    Vector2 Extents,
    Vector2 Pivot,
    TextAlignment Alignment,
    bool RichText = true);
