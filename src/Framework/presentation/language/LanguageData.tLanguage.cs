namespace Tessel.R9.Framework;

public static partial class LanguageData
{
    /// <summary>One entry of the language table: a text id, its words and the region the entry belongs to.</summary>
#pragma warning disable IDE1006 // the table's own field and type names are what stored tables and the game logic use
    public sealed class tLanguage
    {
        public uint id;
        public string? words;
        public int areaID;
    }
#pragma warning restore IDE1006
}
