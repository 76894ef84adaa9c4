using System.Numerics;
using Engine.UI;

namespace Tessel.R9.Framework;

public partial class GText
{
    /// <summary>One inline image: its child image, its ordinal among the label's images, where it goes and its asset path.</summary>
#pragma warning disable IDE1006 // the names the game logic reads
    public sealed class TextureInfo
    {
        public Image? image;
        public int index;
        public Vector3 position;
        public string ResPath = string.Empty;
    }
#pragma warning restore IDE1006
}
