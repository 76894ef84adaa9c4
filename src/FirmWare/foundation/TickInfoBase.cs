using Newtonsoft.Json;

namespace Tessel.R9.FirmWare;

/// <summary>
/// A ticker record of the timer service. Records are owned by the service and pooled per kind: hold one only while
/// its ticker runs, and keep the id for anything later.
/// </summary>
public abstract class TickInfoBase
{
    /// <summary>The ticker's id, negative; 0 in a record that is not in use.</summary>
    public long TickId { get; internal set; }

    /// <summary>The count given at start.</summary>
    public int TotalCount { get; internal set; }

    /// <summary>Counted calls so far.</summary>
    public int CurCount { get; internal set; }

    public bool IsPause { get; internal set; }

    public bool IsLock { get; internal set; }

    /// <summary>The start callback has been made.</summary>
    public bool FristCalled { get; internal set; }

    // Callbacks are left out of the text form: a delegate drags its whole target graph along, often in a loop.
    [JsonIgnore]
    public Action<TickInfoBase>? OnStartCallBack { get; internal set; }

    [JsonIgnore]
    public Action<TickInfoBase>? OnStepCallBack { get; internal set; }

    [JsonIgnore]
    public Action<TickInfoBase>? OnEndCallBack { get; internal set; }

    /// <summary>
    /// Set while the ticker waits in the removal queue, so that a second cancel changes nothing. Cleared by
    /// <see cref="Free"/>, so a record that comes back from the pool for a new ticker is never mistaken for the old.
    /// </summary>
    internal bool Queued { get; set; }

    /// <summary>The record's public properties as indented JSON text, with real line breaks.</summary>
    public override string ToString() =>
        JsonConvert.SerializeObject(this, Formatting.Indented).Replace("\\r\\n", "\r\n", StringComparison.Ordinal);

    /// <summary>
    /// Clears the record and gives it back to its kind's pool; the timer's removal step is the only caller, under
    /// the timer's lock. A record that is already free (id 0) is left alone, so it can never sit in its pool twice.
    /// </summary>
    internal abstract void Free();

    /// <summary>Clears what every kind has; the kind's own fields are overwritten at the next start.</summary>
    private protected bool ClearForPool()
    {
        if (TickId == 0)
            return false;
        TickId = 0;
        TotalCount = 0;
        CurCount = 0;
        IsPause = false;
        IsLock = false;
        FristCalled = false;
        Queued = false;
        OnStartCallBack = null;
        OnStepCallBack = null;
        OnEndCallBack = null;
        return true;
    }
}
