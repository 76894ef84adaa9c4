namespace Tessel.R9.Framework;

public partial class GText
{
    /// <summary>One emoji of the emoji sheet: its cell column (<c>index</c>) and animation row (<c>frame</c>).</summary>
#pragma warning disable IDE1006 // the game logic fills the emoji table by these names
    public sealed class SpriteInfo
    {
        public int frame;
        public int index;
    }
#pragma warning restore IDE1006
}
