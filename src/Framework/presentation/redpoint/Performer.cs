namespace Tessel.R9.Framework;

/// <summary>An observer of badge points: the listener and the ids it watches.</summary>
public class Performer
{
    public Performer(Action<Dictionary<string, bool>> caller, List<string> keepRedpointIds)
    {
        Caller = caller;
        KeepRedpointIds = keepRedpointIds;
    }

    /// <summary>Called with the new states of the watched points that changed in a pass.</summary>
    public Action<Dictionary<string, bool>> Caller { get; }

    public List<string> KeepRedpointIds { get; }
}
