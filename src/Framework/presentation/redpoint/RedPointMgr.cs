using System.Collections.Concurrent;
using Engine.UI;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The notification-badge tree: badge points registered by id and linked into trees, with conditions on values of
/// the game state. Value changes come in as events and are evaluated in batches (on the manager's worker thread, or
/// on the main thread a frame later when the boot settings say so); a change of a point's state goes up its tree (a
/// parent is lit while any child is), and then, on the main thread, the bound images are switched and each observer
/// is told the new states of its watched points that changed. Every operation is called on the main thread.
/// </summary>
/// <remarks>
/// One re-entrant lock guards the trees, the points and their conditions, the observers and the changed ids: the
/// pass holds it from its first event to its end, the main-thread operations that read or change them take it too.
/// The image bindings and <see cref="Working"/> belong to the main thread. Lists handed in (conditions, watched ids)
/// are copied, so the caller changing them later cannot race a pass on the worker.
/// </remarks>
public static partial class RedPointMgr
{
    internal const string UnknownId = "get redpoint object has exception，can't find the id:{0} redpoint object";
    internal const string EmptyId = "添加红点至路径，红点ID为空";
    internal const string ImageDestroyed = "the redpoint id :{0} ,image has been destroyed ,please cancle bind point on destory your image";
    internal const string ImageInactive = "the redpoint id :{0} , image's object is inactive,please sets the activation object and activate the image component";

    private static readonly object BadgeLock = new();

    private static Dictionary<string, Dictionary<ulong, List<(string, int, int)>>>? s_map;
    private static WorkerThread? s_worker;

    static RedPointMgr() => Clear();

    /// <summary>Every registered point id and its tree.</summary>
    internal static Dictionary<string, RedPointBranch> PointInBranch { get; private set; } = null!;

    /// <summary>The image bound to a point id (main thread).</summary>
    internal static Dictionary<string, Image> PointWithImages { get; private set; } = null!;

    /// <summary>Events waiting for a pass.</summary>
    internal static ConcurrentQueue<KeyValuePair<string, List<KeyValuePair<List<(string, int, int)>, long>>>> EventQueue { get; private set; } = null!;

    /// <summary>The observers, keyed by their listener (a listener equal to another, same method and target, is the same observer).</summary>
    internal static Dictionary<Action<Dictionary<string, bool>>, Performer> ObserversHashCodes { get; private set; } = null!;

    /// <summary>
    /// Ids whose state changed since the last pass took them over, each with its state before the first of those
    /// changes: a point that went on and out again has nothing to tell.
    /// </summary>
    internal static Dictionary<string, bool> WaitRefreshPoints { get; private set; } = null!;

    /// <summary>A pass has been started and its finishing step has not run yet.</summary>
    internal static bool Working { get; private set; }

    /// <summary>The manager's own background thread, made on first use.</summary>
    internal static WorkerThread WorkerThread => s_worker ??= new WorkerThread(30, 8, ThreadPriority.Lowest);

    /// <summary>The game logic's event table (event name, key, targets); only stored here.</summary>
    public static Dictionary<string, Dictionary<ulong, List<(string, int, int)>>>? Map => s_map;

    public static void SetMap(Dictionary<string, Dictionary<ulong, List<(string, int, int)>>>? map) => s_map = map;

    /// <summary>
    /// Registers a point. Its tree is that of <paramref name="parentId"/> when registered, else that of the first
    /// registered id of <paramref name="childIds"/>, else a new one; the parent and the listed children of that tree
    /// are linked to it (none for <paramref name="childIds"/> gives the point no child list of its own). A new point
    /// starts unlit until a change reaches it. An id registered already, or an empty id, is an argument error.
    /// </summary>
    public static void Create(string pointID, string? parentId, List<string>? childIds)
    {
        lock (BadgeLock)
        {
            if (pointID is not null && PointInBranch.ContainsKey(pointID))
                throw new ArgumentException("create redpoint has Exception，" + pointID + "is already registered", nameof(pointID));
            var tree = TreeOf(parentId, childIds);
            if (string.IsNullOrEmpty(pointID))
                throw new ArgumentException(EmptyId, nameof(pointID));
            RedPoint? parent = null;
            if (!string.IsNullOrEmpty(parentId))
                tree.PointWithID.TryGetValue(parentId, out parent);
            List<RedPoint>? children = null;
            if (childIds is not null)
            {
                children = new List<RedPoint>(childIds.Count);
                foreach (var id in childIds)
                {
                    // The parent (or one above it) taken as a child would close a circle that keeps itself lit.
                    if (!string.IsNullOrEmpty(id) && tree.PointWithID.TryGetValue(id, out var child) && !children.Contains(child) && !IsAtOrAbove(child, parent))
                        children.Add(child);
                }
            }

            var point = new RedPoint(pointID, tree, parent, children);
            parent?.ChildPoint?.Add(point);
            if (children is not null)
            {
                foreach (var child in children)
                    Adopt(point, child);
            }

            tree.PointWithID[pointID] = point;
            PointInBranch[pointID] = tree;
        }
    }

    /// <summary>Replaces a point's conditions (a copy of the list); nothing is evaluated until its next event.</summary>
    public static void SetMatchers(string pointID, List<Matcher>? matchers)
    {
        lock (BadgeLock)
        {
            if (Find(pointID) is { } point)
                point.Matchers = matchers is null ? null : new List<Matcher>(matchers);
        }
    }

    /// <summary>Binds (or rebinds) an image to a point id; it is switched when the point next changes state.</summary>
    public static void Bind(string pointID, Image pointImage)
    {
        ArgumentNullException.ThrowIfNull(pointID);
        ArgumentNullException.ThrowIfNull(pointImage);
        PointWithImages[pointID] = pointImage;
    }

    public static void CancelBind(string pointID)
    {
        if (pointID is not null)
            PointWithImages.Remove(pointID);
    }

    public static bool RedPointIsExist(string redpointID)
    {
        lock (BadgeLock)
            return redpointID is not null && PointInBranch.ContainsKey(redpointID);
    }

    public static bool RedPointIsBind(string redpointID) => redpointID is not null && PointWithImages.ContainsKey(redpointID);

    /// <summary>Whether the point is lit; an unknown id is logged and answered with false.</summary>
    public static bool GetPointStatusByID(string pointId)
    {
        lock (BadgeLock)
            return Find(pointId)?.Status ?? false;
    }

    /// <summary>The state of each listed id, in list order; a repeated id is an argument error.</summary>
    public static Dictionary<string, bool> GetPointStatusByID(List<string> pointIdList)
    {
        ArgumentNullException.ThrowIfNull(pointIdList);
        var result = new Dictionary<string, bool>(pointIdList.Count, StringComparer.Ordinal);
        lock (BadgeLock)
        {
            foreach (var id in pointIdList)
                result.Add(id, Find(id)?.Status ?? false);
        }

        return result;
    }

    /// <summary>
    /// Puts a point's conditions and counted children back to nothing and lets the change go up its tree: a point
    /// that goes out is reported at the next finishing step; one that a lit child keeps lit stays lit.
    /// </summary>
    public static void ResetSingle(string pointID)
    {
        lock (BadgeLock)
        {
            if (Find(pointID) is not { } point)
                return;
            point.MatchResult = false;
            point.ReferencesCount = 0;
            if (point.Matchers is not null)
            {
                foreach (var matcher in point.Matchers)
                    matcher?.ClearStatus();
            }

            Propagate(point);
        }
    }

    /// <summary>
    /// Registers an observer under its listener, replacing an earlier registration of an equal listener. The ids
    /// are copied; a repeated id is watched once.
    /// </summary>
    public static void RegisterObserver(Action<Dictionary<string, bool>> performer, List<string> redpointIds)
    {
        ArgumentNullException.ThrowIfNull(performer);
        ArgumentNullException.ThrowIfNull(redpointIds);
        var ids = new List<string>(redpointIds.Count);
        foreach (var id in redpointIds)
        {
            if (id is not null && !ids.Contains(id))
                ids.Add(id);
        }

        lock (BadgeLock)
            ObserversHashCodes[performer] = new Performer(performer, ids);
    }

    public static void UnRegisterObserver(Action<Dictionary<string, bool>> performer)
    {
        if (performer is null)
            return;
        lock (BadgeLock)
            ObserversHashCodes.Remove(performer);
    }

    /// <summary>Queues an event (name, entries of targets and a value) and starts a pass when none is running.</summary>
    public static void AddRedpointEventData(KeyValuePair<string, List<KeyValuePair<List<(string, int, int)>, long>>> eventData)
    {
        EventQueue.Enqueue(eventData);
        if (!Working)
            StartPass();
    }

    /// <summary>Forgets every point, binding, observer and event, and stops the worker (tests).</summary>
    internal static void Reset()
    {
        s_worker?.Stop();
        s_worker = null;
        s_map = null;
        Clear();
    }

    private static void Clear()
    {
        lock (BadgeLock)
        {
            PointInBranch = new Dictionary<string, RedPointBranch>(128, StringComparer.Ordinal);
            PointWithImages = new Dictionary<string, Image>(StringComparer.Ordinal);
            EventQueue = new();
            ObserversHashCodes = new();
            WaitRefreshPoints = new Dictionary<string, bool>(StringComparer.Ordinal);
            PassIds.Clear();
            PassIdSet.Clear();
            PassCalls.Clear();
            Working = false;
        }
    }

    private static RedPointBranch TreeOf(string? parentId, List<string>? childIds)
    {
        if (!string.IsNullOrEmpty(parentId) && PointInBranch.TryGetValue(parentId, out var tree))
            return tree;
        if (childIds is not null)
        {
            foreach (var id in childIds)
            {
                if (!string.IsNullOrEmpty(id) && PointInBranch.TryGetValue(id, out tree))
                    return tree;
            }
        }

        return new RedPointBranch();
    }

    /// <summary>
    /// Makes <paramref name="point"/> the parent of <paramref name="child"/>. A child that had another parent leaves
    /// it: off its child list, and, when lit, out of its count, so the old parent goes out when nothing else keeps it
    /// lit instead of staying lit for a child that no longer tells it when it goes out.
    /// </summary>
    private static void Adopt(RedPoint point, RedPoint child)
    {
        var old = child.ParentPoint;
        child.ParentPoint = point;
        if (old is null || ReferenceEquals(old, point))
            return;
        old.ChildPoint?.Remove(child);
        if (child.Status && old.ReferencesCount > 0)
            old.ReferencesCount--;
        Propagate(old);
    }

    private static bool IsAtOrAbove(RedPoint candidate, RedPoint? point)
    {
        for (; point is not null; point = point.ParentPoint)
        {
            if (ReferenceEquals(point, candidate))
                return true;
        }

        return false;
    }

    /// <summary>The point of an id; an unknown id is logged. Under the badge lock.</summary>
    private static RedPoint? Find(string id)
    {
        if (id is not null && PointInBranch.TryGetValue(id, out var tree) && tree.PointWithID.TryGetValue(id, out var point))
            return point;
        ULogger.Error(0, UnknownId, id);
        return null;
    }

    /// <summary>
    /// Brings a point's state in line with its rule and goes up while the state changes: each changed point is
    /// recorded for the next finishing step and counts (or stops counting) in its parent. Under the badge lock.
    /// </summary>
    private static void Propagate(RedPoint? p)
    {
        while (p is not null)
        {
            var lit = p.IsLit;
            if (lit == p.Status)
                return;
            p.Status = lit;
            WaitRefreshPoints.TryAdd(p.ID, !lit);
            var parent = p.ParentPoint;
            if (parent is null)
                return;
            if (lit)
                parent.ReferencesCount++;
            else if (parent.ReferencesCount > 0)
                parent.ReferencesCount--;
            p = parent;
        }
    }
}
