/*
 * Turns text into a Color32 and a Color into hex text. TryParseHtmlString hands text starting with
 * "#" to TryParseHex and compares other text with a table of names; both return false, with the
 * colour left at its default, when nothing fits. ToHtmlStringRGBA writes no "#", so its result
 * reads back through TryParseHex rather than TryParseHtmlString.
 */
using System.Globalization;

namespace Engine;

/// <summary>Colours written as text: "#RGB", "#RRGGBB", "#RRGGBBAA" (hex) or a few plain names.</summary>
public static class ColorUtility
{
    /// <summary>
    /// Yellow is (255, 235, 4) here, whereas Color.Yellow converts to (255, 255, 0).
    /// </summary>
    private static readonly Dictionary<string, Color32> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new Color32(255, 0, 0),
        ["green"] = new Color32(0, 255, 0),
        ["blue"] = new Color32(0, 0, 255),
        ["white"] = new Color32(255, 255, 255),
        ["black"] = new Color32(0, 0, 0),
        ["yellow"] = new Color32(255, 235, 4),
        ["cyan"] = new Color32(0, 255, 255),
        ["magenta"] = new Color32(255, 0, 255),
        ["grey"] = new Color32(128, 128, 128),
        ["gray"] = new Color32(128, 128, 128),
        ["clear"] = new Color32(0, 0, 0, 0),
    };

    public static bool TryParseHtmlString(ReadOnlySpan<char> text, out Color32 color)
    {
        color = default;
        if (text.Length > 0 && text[0] == '#')
            return TryParseHex(text[1..], out color);
        // Walking the table compares the span directly, without making a string for a key lookup.
        // The text is not trimmed, so " red" matches nothing.
        foreach (var (name, value) in Names)
        {
            if (text.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                color = value;
                return true;
            }
        }

        return false;
    }

    /// <summary>Hex digits alone: RGB, RRGGBB or RRGGBBAA.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> hex, out Color32 color)
    {
        color = default;
        if (hex.Length == 3)
        {
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
                return false;
            // A short digit n stands for the pair nn, which is 16n + n = 17n: "F80" gives 255,
            // 136, 0.
            byte Twice(uint n) => (byte)(n * 17);
            color = new Color32(Twice((v >> 8) & 0xF), Twice((v >> 4) & 0xF), Twice(v & 0xF));
            return true;
        }

        if (hex.Length != 6 && hex.Length != 8)
            return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            return false;
        // Six digits carry no alpha, so the constructor's default of 255 makes the colour opaque.
        color = hex.Length == 6
            ? new Color32((byte)(value >> 16), (byte)(value >> 8), (byte)value)
            : new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>Eight upper-case hex digits RRGGBBAA, without "#".</summary>
    public static string ToHtmlStringRGBA(Color color)
    {
        // Clamping keeps each channel at two digits: 1.2 rounds to 306 and is written FF.
        static int Channel(float f) => (int)Math.Clamp(MathF.Round(f * 255f), 0, 255);
        return string.Create(CultureInfo.InvariantCulture, $"{Channel(color.R):X2}{Channel(color.G):X2}{Channel(color.B):X2}{Channel(color.A):X2}");
    }
}
