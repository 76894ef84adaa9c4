namespace Tessel.R9.Framework;

public partial class GText
{
    /// <summary>One placeholder quad of the output text: an emoji (with its sheet cell) or an inline image.</summary>
    public sealed class EmojiInfo
    {
        public int Height;
        public SpriteInfo? SprInfo;
        public TextureInfo? TexInfo;
        public MatchType Type;
        public int Width;
    }
}
