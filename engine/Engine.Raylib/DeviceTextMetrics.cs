using Engine.UI;
using Raylib_cs;
using EngineFont = Engine.Assets.Font;
using RFont = Raylib_cs.Font;

namespace Engine.Desktop;

/// <summary>
/// The glyph measures of the window's fonts, for the text generator: advances and ink rectangles of the device
/// copies, scaled from their raster size to the text's size. A text without a font of its own measures with the
/// host's built-in pixel font, with the air between glyphs that font needs.
/// </summary>
internal sealed class DeviceTextMetrics : ITextMetrics
{
    private readonly DeviceFonts _fonts;

    public DeviceTextMetrics(DeviceFonts fonts) => _fonts = fonts;

    /// <summary>The device font a text of <paramref name="font"/> is drawn with, holding <paramref name="codepoint"/>.</summary>
    public RFont Device(EngineFont? font, int codepoint)
    {
        var chosen = Chosen(font);
        return chosen is null ? Raylib.GetFontDefault() : _fonts.Get(chosen, codepoint);
    }

    public static EngineFont? Chosen(EngineFont? font) =>
        font is { IsDestroyed: false } own ? own : Text.DefaultFont is { IsDestroyed: false } shared ? shared : null;

    public GlyphMetrics Glyph(EngineFont? font, int codepoint, float size)
    {
        if (TextGenerator.IsZeroWidth(codepoint))
            return default;
        var builtIn = Chosen(font) is null;
        var device = Device(font, codepoint);
        var scale = size / device.BaseSize;
        var info = Raylib.GetGlyphInfo(device, codepoint);
        var rec = Raylib.GetGlyphAtlasRec(device, codepoint);
        var advance = (info.AdvanceX == 0 ? rec.Width : info.AdvanceX) * scale + (builtIn ? MathF.Max(1f, size / 10f) : 0f);
        return new GlyphMetrics(advance, info.OffsetX * scale, info.OffsetY * scale, rec.Width * scale, rec.Height * scale);
    }

    public float LineHeight(EngineFont? font, float size) => size;
}
