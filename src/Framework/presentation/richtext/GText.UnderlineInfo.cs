using System.Numerics;
using Engine;

namespace Tessel.R9.Framework;

public partial class GText
{
    /// <summary>
    /// A link as laid out: its vertex range, its two colours, whether it draws an underline, and what the last mesh
    /// build measured: the clickable boxes (one per line it covers) and the underline's rectangles, in the label's space.
    /// </summary>
#pragma warning disable IDE1006 // the names the game logic reads
    public class UnderlineInfo
    {
        public readonly List<Rect> boxes = new();
        public Color color;
        public int startIndex;
        public int endIndex;
        public Color gradientColor;
        public bool show;
        public readonly List<Vector3> VertPosList = new();
        public readonly List<Rect> UnderLineRectList = new();

        internal virtual void Clear()
        {
            boxes.Clear();
            VertPosList.Clear();
            UnderLineRectList.Clear();
            color = gradientColor = default;
            startIndex = endIndex = 0;
            show = false;
        }
    }
#pragma warning restore IDE1006
}
