using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// A badge condition of one or more pairs (target value, comparison). It holds when every pair held for the value it
/// was last given; each pair keeps its last result until it is evaluated again or the matcher is cleared, so a
/// matcher needs a value for each of its pairs before it can hold.
/// </summary>
public class Matcher
{
    internal const string IndexOutOfRange = "匹配时指定索引超出数组界限";

    private readonly List<KeyValuePair<long, OpType>> _pairs;

    /// <summary>One pair.</summary>
    public Matcher(long taregetValue, OpType opType)
    {
        _pairs = [new KeyValuePair<long, OpType>(taregetValue, opType)];
        MatchLogs = new bool[1];
    }

    /// <summary>The pairs, copied in their order; an empty or absent list gives a matcher that never holds.</summary>
    public Matcher(List<KeyValuePair<long, OpType>>? matchDic)
    {
        _pairs = matchDic is null ? [] : new List<KeyValuePair<long, OpType>>(matchDic);
        MatchLogs = _pairs.Count == 0 ? null : new bool[_pairs.Count];
    }

    public IReadOnlyList<KeyValuePair<long, OpType>> MatchPairs => _pairs;

    /// <summary>Every pair held when last evaluated.</summary>
    public bool Status { get; private set; }

    /// <summary>The last result of each pair; none for a matcher without pairs.</summary>
    internal bool[]? MatchLogs { get; }

    /// <summary>
    /// Evaluates pair <paramref name="index"/> with <paramref name="curValue"/> and answers whether the matcher now
    /// holds. An index outside the pairs is logged and answered with false, changing nothing.
    /// </summary>
    public bool IsMatch(long curValue, int index)
    {
        if (MatchLogs is null || index < 0 || index >= _pairs.Count)
        {
            ULogger.Error(0, IndexOutOfRange);
            return false;
        }

        var (target, op) = (_pairs[index].Key, _pairs[index].Value);
        MatchLogs[index] = op switch
        {
            OpType.Equal => curValue == target,
            OpType.NotEqual => curValue != target,
            OpType.LargerThan => curValue > target,
            OpType.SmallThan => curValue < target,
            OpType.LargerThanOrEqual => curValue >= target,
            OpType.SmallThanOrEqual => curValue <= target,
            _ => false,
        };
        Status = Array.TrueForAll(MatchLogs, l => l);
        return Status;
    }

    /// <summary>Forgets every pair's result: the matcher no longer holds.</summary>
    public void ClearStatus()
    {
        Status = false;
        if (MatchLogs is not null)
            Array.Clear(MatchLogs);
    }
}
