namespace Tessel.R9.Framework;

/// <summary>What one visibility pass works on: the explorers copied when it was queued and how the mask folds its result.</summary>
public sealed class FOWPassState
{
    public FOWPassState(FOWExplorer[] explorers, bool recordPassWay)
    {
        Explorers = explorers ?? throw new ArgumentNullException(nameof(explorers));
        RecordPassWay = recordPassWay;
    }

    public FOWExplorer[] Explorers { get; }

    /// <summary>Whether cells once seen stay marked as explored.</summary>
    public bool RecordPassWay { get; }
}
