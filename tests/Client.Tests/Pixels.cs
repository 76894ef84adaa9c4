using Engine;

namespace Tessel.R9.Client.Tests;

/// <summary>Colours as the window shows them, and the tolerance read-back pixels are compared with.</summary>
internal static class Pixels
{
    public static Color32 ToBytes(Color c) =>
        new((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255), 255);

    public static bool Near(Color32 a, Color32 b, int tolerance = 2) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public static Color Scale(Color c, float by) => new(c.R * by, c.G * by, c.B * by, 1f);
}
