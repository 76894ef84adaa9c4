using System.Numerics;

namespace Tessel.R9.Framework;

/// <summary>A fly gate: a story trigger that lands its traveller elsewhere.</summary>
[Serializable]
public class FlyGateNode : PlotNode
{
    /// <summary>The landing position.</summary>
    public Vector3 LandedPos;
}
