using System.Collections;

namespace Tessel.R9.Framework;

/// <summary>
/// The designed content of one scene: its placed items as five lists, one per node kind. A list is looked up by
/// its node kind; fly gates, though story triggers themselves, have their own list.
/// </summary>
[Serializable]
public class SceneDesignInfo
{
    public List<CreatureNode> creatures = new();
    public List<TransferNode> transfers = new();
    public List<FlyGateNode> flyGates = new();
    public List<PropsNode> traps = new();
    public List<PlotNode> plotTriggers = new();

    /// <summary>
    /// The list of the node kind <paramref name="t"/>, or none for any other type. The list is the one the record
    /// holds now, also after a field was given a new list.
    /// </summary>
    public IList? GetList(Type t)
    {
        if (t == typeof(CreatureNode))
            return creatures;
        if (t == typeof(TransferNode))
            return transfers;
        if (t == typeof(FlyGateNode))
            return flyGates;
        if (t == typeof(PropsNode))
            return traps;
        if (t == typeof(PlotNode))
            return plotTriggers;
        return null;
    }

    /// <summary>The list of node kind <typeparamref name="T"/>, or none when T is not one of the five kinds.</summary>
    public List<T>? GetList<T>() => GetList(typeof(T)) as List<T>;

    /// <summary>Empties all five lists.</summary>
    public void ClearAll()
    {
        creatures?.Clear();
        transfers?.Clear();
        flyGates?.Clear();
        traps?.Clear();
        plotTriggers?.Clear();
    }
}
