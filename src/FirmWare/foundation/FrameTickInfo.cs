namespace Tessel.R9.FirmWare;

/// <summary>A ticker that counts frames.</summary>
public sealed class FrameTickInfo : TickInfoBase
{
    /// <summary>Idle records, last in first out; guarded by the timer's lock.</summary>
    internal static readonly Stack<FrameTickInfo> CachePool = new(256);

    internal FrameTickInfo()
    {
    }

    /// <summary>The delay given at start, in frames.</summary>
    public int StartFrame { get; internal set; }

    public int IntervalFrame { get; internal set; }

    /// <summary>Frames left until the next call.</summary>
    public int CurrentRemainingFrame { get; internal set; }

    internal override void Free()
    {
        if (ClearForPool())
            CachePool.Push(this);
    }
}
