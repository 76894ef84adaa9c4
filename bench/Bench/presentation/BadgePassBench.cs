using BenchmarkDotNet.Attributes;
using Tessel.R9.Framework;

namespace Bench.presentation;

/// <summary>
/// One badge pass over a tree of 10,000 points (four children a point, depth 7): 1,000 events each turning one leaf
/// on (or, in the next invocation, off again), every change going up to the first point whose state stays, against
/// the same changes propagated over plain arrays of parents, counts and states.
/// </summary>
[MemoryDiagnoser]
public class BadgePassBench
{
    private const int Points = 10_000;
    private const int Fan = 4;
    private const int Events = 1_000;

    private readonly KeyValuePair<string, List<KeyValuePair<List<(string, int, int)>, long>>>[][] _events = new KeyValuePair<string, List<KeyValuePair<List<(string, int, int)>, long>>>[2][];
    private int[] _leaves = null!;
    private int _round;

    // The baseline's tree: parent of each point (-1 for the root), lit flags, counts of lit children.
    private readonly int[] _parent = new int[Points];
    private readonly bool[] _lit = new bool[Points];
    private readonly bool[] _match = new bool[Points];
    private readonly int[] _count = new int[Points];
    private readonly HashSet<int> _changed = new();

    [GlobalSetup]
    public void Setup()
    {
        RedPointMgr.Reset();
        for (var i = 0; i < Points; i++)
        {
            var parent = i == 0 ? -1 : (i - 1) / Fan;
            _parent[i] = parent;
            RedPointMgr.Create("p" + i, parent < 0 ? null : "p" + parent, []);
            RedPointMgr.SetMatchers("p" + i, [new Matcher(1, OpType.Equal)]);
        }

        _leaves = Enumerable.Range(Points - Events, Events).ToArray();
        for (var value = 0; value < 2; value++)
        {
            _events[value] = _leaves.Select(leaf => new KeyValuePair<string, List<KeyValuePair<List<(string, int, int)>, long>>>(
                "bench", [new KeyValuePair<List<(string, int, int)>, long>([("p" + leaf, 0, 0)], 1 - value)])).ToArray();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => RedPointMgr.Reset();

    [Benchmark(Baseline = true)]
    public int PlainArrays()
    {
        var on = (_round++ & 1) == 0;
        _changed.Clear();
        foreach (var leaf in _leaves)
        {
            _match[leaf] = on;
            for (var p = leaf; p >= 0;)
            {
                var lit = _match[p] || _count[p] > 0;
                if (lit == _lit[p])
                    break;
                _lit[p] = lit;
                _changed.Add(p);
                var parent = _parent[p];
                if (parent < 0)
                    break;
                if (lit)
                    _count[parent]++;
                else if (_count[parent] > 0)
                    _count[parent]--;
                p = parent;
            }
        }

        return _changed.Count;
    }

    [Benchmark]
    public int BadgePass()
    {
        var batch = _events[_round++ & 1];
        foreach (var e in batch)
            RedPointMgr.EventQueue.Enqueue(e);
        return RedPointMgr.OnRedpointRefreshing();
    }
}
