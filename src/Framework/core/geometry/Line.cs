using System.Numerics;

namespace Tessel.R9.Framework;

/// <summary>A segment on the plane.</summary>
public struct Line
{
    public Vector2 Start;
    public Vector2 End;

    public Line(Vector2 start, Vector2 end)
    {
        Start = start;
        End = end;
    }
}
