using Raylib_cs;
using EngineFont = Engine.Assets.Font;
using RFont = Raylib_cs.Font;

namespace Engine.Desktop;

/// <summary>
/// The device copies of fonts. A font file can hold tens of thousands of glyphs (a Chinese font does), far too many
/// to rasterise up front, so each copy holds the printable ASCII glyphs and every character the texts drawn with it
/// have used so far: a text with a character the copy lacks has the copy made again with it added.
/// </summary>
internal sealed class DeviceFonts
{
    // Fonts are rasterised once at this size and scaled to each text's size.
    private const int RasterSize = 64;

    // A copy holds at most this many glyphs (its texture grows with them); characters beyond draw as the font's blank.
    private const int MaxGlyphs = 4096;

    private readonly Dictionary<EngineFont, (RFont Font, HashSet<int> Codepoints)> _fonts = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineFont> _released = new();

    /// <summary>The device copy of <paramref name="font"/> with the glyphs of <paramref name="text"/>.</summary>
    public RFont Get(EngineFont font, string text)
    {
        if (_fonts.TryGetValue(font, out var held) && Holds(held.Codepoints, text))
            return held.Font;
        var codepoints = held.Codepoints ?? Ascii();
        foreach (var rune in text.EnumerateRunes())
        {
            if (codepoints.Count >= MaxGlyphs)
                break;
            if (rune.Value >= 32)
                codepoints.Add(rune.Value);
        }

        if (held.Codepoints is not null)
            Unload(held.Font);
        var ending = font.Name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf";
        var list = codepoints.Order().ToArray();
        var device = Raylib.LoadFontFromMemory(ending, font.Bytes, RasterSize, list, list.Length);
        if (device.Texture.Id == 0)
            device = Raylib.GetFontDefault();
        else
            Raylib.SetTextureFilter(device.Texture, TextureFilter.Bilinear);
        _fonts[font] = (device, codepoints);
        return device;
    }

    /// <summary>The device copy of <paramref name="font"/> with the glyph of <paramref name="codepoint"/>.</summary>
    public RFont Get(EngineFont font, int codepoint)
    {
        if (_fonts.TryGetValue(font, out var held) && (codepoint < 32 || held.Codepoints.Count >= MaxGlyphs || held.Codepoints.Contains(codepoint)))
            return held.Font;
        return Get(font, char.ConvertFromUtf32(codepoint));
    }

    /// <summary>Releases the copies of destroyed fonts.</summary>
    public void ReleaseDestroyed()
    {
        foreach (var f in _fonts.Keys)
        {
            if (f.IsDestroyed)
                _released.Add(f);
        }

        foreach (var f in _released)
        {
            if (_fonts.Remove(f, out var held))
                Unload(held.Font);
        }

        _released.Clear();
    }

    public void ReleaseAll()
    {
        foreach (var held in _fonts.Values)
            Unload(held.Font);
        _fonts.Clear();
    }

    private static bool Holds(HashSet<int> codepoints, string text)
    {
        if (codepoints.Count >= MaxGlyphs)
            return true;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && !codepoints.Contains(rune.Value))
                return false;
        }

        return true;
    }

    private static HashSet<int> Ascii()
    {
        var set = new HashSet<int>();
        for (var c = 32; c < 127; c++)
            set.Add(c);
        return set;
    }

    private static void Unload(RFont font)
    {
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            Raylib.UnloadFont(font);
    }
}
