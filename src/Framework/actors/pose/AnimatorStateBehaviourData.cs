namespace Tessel.R9.Framework;

/// <summary>The run-time copy of one state's transition table: target state hash to transition id.</summary>
public sealed class AnimatorStateBehaviourData
{
    public Dictionary<int, int> TranstionDic { get; } = new();

    public string AnimatorStateName { get; set; } = string.Empty;

    public AnimatorStateType StateType { get; set; }

    /// <summary>Adds each pair of the two parallel lists; a target listed twice keeps its first id.</summary>
    public void Initial(IReadOnlyList<int> targetHashes, IReadOnlyList<int> transtionIDs)
    {
        ArgumentNullException.ThrowIfNull(targetHashes);
        ArgumentNullException.ThrowIfNull(transtionIDs);
        var n = Math.Min(targetHashes.Count, transtionIDs.Count);
        for (var k = 0; k < n; k++)
            TranstionDic.TryAdd(targetHashes[k], transtionIDs[k]);
    }

    public List<int> TargetStateHashes => [.. TranstionDic.Keys];

    public int GetTranstionID(int targetHash) => TranstionDic.TryGetValue(targetHash, out var id) ? id : -1;
}
