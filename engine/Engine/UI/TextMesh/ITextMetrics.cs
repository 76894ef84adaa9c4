namespace Engine.UI;

/// <summary>The glyph measures the text generator lays characters out with; the desktop host supplies those of its fonts.</summary>
public interface ITextMetrics
{
    GlyphMetrics Glyph(Assets.Font? font, int codepoint, float size);

    /// <summary>The height of one line of text at <paramref name="size"/>.</summary>
    float LineHeight(Assets.Font? font, float size);
}
