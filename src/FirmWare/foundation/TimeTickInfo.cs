namespace Tessel.R9.FirmWare;

/// <summary>A ticker that counts seconds of scaled game time, or of real time.</summary>
public sealed class TimeTickInfo : TickInfoBase
{
    /// <summary>Idle records, last in first out; guarded by the timer's lock.</summary>
    internal static readonly Stack<TimeTickInfo> CachePool = new(256);

    internal TimeTickInfo()
    {
    }

    /// <summary>The delay given at start, in seconds.</summary>
    public float Start { get; internal set; }

    public float IntervalSecond { get; internal set; }

    /// <summary>Counts real time instead of scaled game time.</summary>
    public bool IsRealTime { get; internal set; }

    /// <summary>Seconds left until the next call.</summary>
    public float CurrentRemainingTime { get; internal set; }

    internal override void Free()
    {
        if (ClearForPool())
            CachePool.Push(this);
    }
}
