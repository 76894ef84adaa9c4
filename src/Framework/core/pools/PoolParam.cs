namespace Tessel.R9.Framework;

/// <summary>
/// How many free objects a pool (or a tier of one) creates in advance and how many it keeps at
/// most. A pool keeps the very object it is given, so a later change to it takes effect there.
/// </summary>
public sealed class PoolParam
{
    public PoolParam(int pre, int hwl)
    {
        preAlloc = pre;
        hightWaterLine = hwl;
    }

    /// <summary>How many free objects to hold in advance.</summary>
    public int preAlloc { get; set; }

    /// <summary>The most free objects kept; a given-back object is dropped when this many are free.</summary>
    public int hightWaterLine { get; set; }
}
