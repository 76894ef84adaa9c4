namespace Tessel.R9.Framework;

public partial class GText
{
    /// <summary>What a bracket tag is.</summary>
    public enum MatchType
    {
        None = 0,
        Emoji = 1,
        HyperLink = 2,
        Texture = 3,
    }
}
