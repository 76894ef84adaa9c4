namespace Tessel.R9.Framework;

public partial class GText
{
    /// <summary>A link with the URL a click on it reports.</summary>
#pragma warning disable IDE1006 // the names the game logic reads
    public sealed class HrefInfo : UnderlineInfo
    {
        public string url = string.Empty;

        internal override void Clear()
        {
            base.Clear();
            url = string.Empty;
        }
    }
#pragma warning restore IDE1006
}
