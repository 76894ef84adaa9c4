namespace Tessel.R9.Framework;

/// <summary>What one visibility pass works on: the explorers copied when it was queued and how the mask folds its result.</summary>
/// <remarks>
/// The states a grid makes for its own passes go back to it once their pass has run and are filled again for a
/// later pass, so the passes queued in every few frames make nothing new. A state is also the thread pool's work
/// item for its pass, so queuing it wraps nothing either.
/// </remarks>
public sealed class FOWPassState : IThreadPoolWorkItem
{
    private WaitCallback? _pass;

    public FOWPassState(FOWExplorer[] explorers, bool recordPassWay)
    {
        Explorers = explorers ?? throw new ArgumentNullException(nameof(explorers));
        RecordPassWay = recordPassWay;
    }

    public FOWExplorer[] Explorers { get; private set; }

    /// <summary>Whether cells once seen stay marked as explored.</summary>
    public bool RecordPassWay { get; private set; }

    /// <summary>Made by a grid for its own pass, so it goes back to that grid after the pass.</summary>
    internal FOWMap? Owner { get; set; }

    /// <summary>Ready for a pass over <paramref name="count"/> explorers: the array is kept when its length fits.</summary>
    internal void Refill(int count, bool recordPassWay)
    {
        if (Explorers.Length != count)
            Explorers = count == 0 ? [] : new FOWExplorer[count];
        RecordPassWay = recordPassWay;
    }

    /// <summary>Binds the pass to run as this work item; false while it is bound to one not yet run.</summary>
    internal bool TryBind(WaitCallback pass) => Interlocked.CompareExchange(ref _pass, pass, null) is null;

    void IThreadPoolWorkItem.Execute() => Interlocked.Exchange(ref _pass, null)?.Invoke(this);
}
