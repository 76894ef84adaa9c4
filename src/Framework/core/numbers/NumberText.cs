using System.Globalization;

namespace Tessel.R9.Framework;

/// <summary>
/// The invariant text of a whole number, kept for the small ones once made: numbers shown on every hit (damage,
/// heals) then cost nothing after their first showing. Main thread only.
/// </summary>
public static class NumberText
{
    /// <summary>Numbers from 0 up to (not including) this are kept.</summary>
    public const int Kept = 10000;

    private static readonly string?[] Texts = new string?[Kept];

    public static string Of(int value)
    {
        if ((uint)value >= Kept)
            return value.ToString(CultureInfo.InvariantCulture);
        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
