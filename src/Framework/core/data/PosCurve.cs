using Engine;

namespace Tessel.R9.Framework;

/// <summary>A path relative to a start point: one curve per axis of the plane (none until set).</summary>
public class PosCurve
{
    public AnimationCurve? RelativeX;

    public AnimationCurve? RelativeY;
}
