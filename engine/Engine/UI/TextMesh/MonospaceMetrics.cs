namespace Engine.UI;

/// <summary>
/// The measures of the headless host: every character half the size wide (East Asian ones the full size), its ink
/// the whole cell; blanks and zero-width characters have no ink; a line is the size high. Exact numbers, so layouts
/// can be checked to the unit.
/// </summary>
public sealed class MonospaceMetrics : ITextMetrics
{
    public static readonly MonospaceMetrics Instance = new();

    public GlyphMetrics Glyph(Assets.Font? font, int codepoint, float size)
    {
        if (TextGenerator.IsZeroWidth(codepoint))
            return default;
        var advance = codepoint >= 0x1100 ? size : size * 0.5f;
        if (codepoint == ' ' || codepoint == '\t')
            return new GlyphMetrics(advance, 0f, 0f, 0f, 0f);
        return new GlyphMetrics(advance, 0f, 0f, advance, size);
    }

    public float LineHeight(Assets.Font? font, float size) => size;
}
