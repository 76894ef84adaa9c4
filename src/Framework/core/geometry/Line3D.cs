/*
 * Keeps two end points in the order passed; equal points are accepted.
 */
using System.Numerics;

namespace Tessel.R9.Framework;

/// <summary>A segment in space.</summary>
public struct Line3D
{
    public Vector3 Start;
    public Vector3 End;

    public Line3D(Vector3 start, Vector3 end)
    {
        Start = start;
        End = end;
    }
}
