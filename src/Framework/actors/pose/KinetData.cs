using Engine.Animation;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The transition tables of one animator controller asset, gathered once from the state behaviours of the first
/// animator that uses it and shared by every character that loads the same path. Main thread only.
/// </summary>
public sealed class KinetData
{
    private static readonly Dictionary<string, KinetData> Cache = new(StringComparer.Ordinal);

    static KinetData() => FrameworkState.Register(Reset);

    public static IReadOnlyDictionary<string, KinetData> KinetDataCache => Cache;

    public Dictionary<int, AnimatorStateBehaviourData> AnimatorStateBehaviours { get; } = new();

    public Dictionary<int, List<int>> SubStateMachineBehaviours { get; } = new();

    /// <summary>The cached data of the path, else the data of the animator's state behaviours (none when it has none).</summary>
    public static KinetData? Initial(string ctrlPath, Animator animator)
    {
        ArgumentNullException.ThrowIfNull(ctrlPath);
        ArgumentNullException.ThrowIfNull(animator);
        if (Cache.TryGetValue(ctrlPath, out var cached))
            return cached;
        var behaviours = animator.GetBehaviours<AnimatorStateBehaviour>();
        if (behaviours.Length == 0)
            return null;
        var data = new KinetData();
        foreach (var b in behaviours)
        {
            var state = b.InitialData();
            state.AnimatorStateName = b.StateName;
            state.StateType = b.StateType;
            var hash = Animator.StringToHash(state.AnimatorStateName);
            // Names are unique within a controller asset; a repeated one is a content error that must not end the load.
            if (!data.AnimatorStateBehaviours.TryAdd(hash, state))
            {
                ULogger.Error(0, "KinetData {0}: the state {1} has more than one state behaviour; the first is kept", ctrlPath, state.AnimatorStateName);
                continue;
            }
            if (b.ParentStateMachineHash == AnimatorStateBehaviour.NoParent)
                continue;
            if (!data.SubStateMachineBehaviours.TryGetValue(b.ParentStateMachineHash, out var members))
                data.SubStateMachineBehaviours[b.ParentStateMachineHash] = members = [];
            members.Add(hash);
        }

        Cache[ctrlPath] = data;
        return data;
    }

    public int GetTransitionID(int sourceHash, int targetHash) =>
        AnimatorStateBehaviours.TryGetValue(sourceHash, out var state) ? state.GetTranstionID(targetHash) : -1;

    public string GetStateName(int nameHash) =>
        AnimatorStateBehaviours.TryGetValue(nameHash, out var state) ? state.AnimatorStateName : string.Empty;

    /// <summary>
    /// The playable members of a sub-state machine: the stored list itself, from which every member that is not a
    /// plain state is removed for good (for every user of the shared data); none for an unknown machine.
    /// </summary>
    public List<int>? GetChildrenStateHashes(int stateMachineName)
    {
        if (!SubStateMachineBehaviours.TryGetValue(stateMachineName, out var members))
            return null;
        members.RemoveAll(h => !AnimatorStateBehaviours.TryGetValue(h, out var s) || s.StateType != AnimatorStateType.AnimatorState);
        return members;
    }

    /// <summary>
    /// The chains of states through a sub-state machine: each incomplete chain is extended by every target of its
    /// last state; a target outside the machine completes the chain (its state names go to
    /// <paramref name="allSequenceStateNames"/>), one already in the chain is a cycle (logged, skipped).
    /// </summary>
    public void FindSequenceStateNames(string stateMachineName, List<int> machineBehaviours, ref List<List<int>> incompleteSequenceStateHashes, ref List<List<string>> allSequenceStateNames)
    {
        ArgumentNullException.ThrowIfNull(machineBehaviours);
        ArgumentNullException.ThrowIfNull(incompleteSequenceStateHashes);
        ArgumentNullException.ThrowIfNull(allSequenceStateNames);
        while (incompleteSequenceStateHashes.Count > 0)
        {
            var next = new List<List<int>>();
            foreach (var chain in incompleteSequenceStateHashes)
            {
                if (chain.Count == 0 || !AnimatorStateBehaviours.TryGetValue(chain[^1], out var last))
                    continue;
                foreach (var target in last.TargetStateHashes)
                {
                    if (chain.Contains(target))
                    {
                        ULogger.Error(0, "StateMachine {0} has circle sequence states!", stateMachineName);
                        continue;
                    }
                    if (machineBehaviours.Contains(target))
                    {
                        next.Add([.. chain, target]);
                        continue;
                    }
                    var names = new List<string>(chain.Count);
                    foreach (var h in chain)
                        names.Add(GetStateName(h));
                    allSequenceStateNames.Add(names);
                }
            }
            // Each pass is the next round of the search; a loop instead of recursion keeps a long chain off the stack.
            incompleteSequenceStateHashes = next;
        }
    }

    internal static void Reset() => Cache.Clear();
}
