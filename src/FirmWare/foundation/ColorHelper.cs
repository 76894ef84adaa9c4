using System.Globalization;
using Engine;

namespace Tessel.R9.FirmWare;

/// <summary>Colours to and from "#RRGGBBAA" text.</summary>
public static class ColorHelper
{
    /// <summary>
    /// "#" and eight upper-case hex digits, red first and alpha last. Each channel is multiplied by 255 and rounded
    /// half to even; channels are not clamped, as the text is meant for colours in range.
    /// </summary>
    public static string ColorToHex(Color color) =>
        string.Format(
            CultureInfo.InvariantCulture,
            "#{0:X2}{1:X2}{2:X2}{3:X2}",
            Channel(color.R),
            Channel(color.G),
            Channel(color.B),
            Channel(color.A));

    /// <summary>
    /// Reads "RRGGBB" or "RRGGBBAA" (any "#" removed; six digits mean opaque; digits after the eighth are ignored).
    /// Text that cannot be read gives opaque white.
    /// </summary>
    public static Color HexToColor(string? hex)
    {
        if (hex is null)
            return Color.White;
        var digits = hex.Replace("#", string.Empty, StringComparison.Ordinal);
        if (digits.Length == 6)
            digits += "FF";
        if (digits.Length < 8
            || !TryByte(digits, 0, out var r)
            || !TryByte(digits, 2, out var g)
            || !TryByte(digits, 4, out var b)
            || !TryByte(digits, 6, out var a))
            return Color.White;
        return new Color(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    private static int Channel(float value) => (int)MathF.Round(value * 255f, MidpointRounding.ToEven);

    private static bool TryByte(string digits, int at, out byte value) =>
        byte.TryParse(digits.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
}
