using Tessel.R9.Framework;

namespace Tessel.R9.Game;

/// <summary>The lobby's text ids in the language tables, and their words with an English fallback.</summary>
public static class LobbyTexts
{
    public const uint Title = 3001;
    public const uint Connect = 3002;
    public const uint Connecting = 3003;
    public const uint Server = 3004;
    public const uint Hint = 3005;

    public const string EnglishFont = "UI/Font/default_font";
    public const string ChineseFont = "UI/Font/language_zh";

    /// <summary>The words of an id in the current language, or the fallback when the table lacks it.</summary>
    public static string Words(uint id, string fallback) =>
        LanguageData.FindItemByID(id)?.words is { Length: > 0 } words ? words : fallback;
}
